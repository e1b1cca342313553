/* lsqlite3: SQLite for Lua 5.1 scripts over Debian's libsqlite3.
   SQL problems come back as status codes; misuse raises. Callbacks from SQLite into Lua run
   protected, so a Lua error never unwinds through SQLite. Files open only below the data folder
   the host names in the registry (or in memory); ATTACH is held to the same rule. */
#include <stdlib.h>
#include <string.h>
#include <strings.h>
#include <pthread.h>
#include <sys/random.h>
#include <sys/stat.h>
#include <time.h>
#include "lsqlite3.h"

/* ---- paths ---- */

/* Resolves path (relative ones against root) and checks it lies below root. The file itself
   may not exist yet; its folder must, and an existing file (a link, say) must resolve inside. */
static int path_allowed(const char *root, const char *path, char *out, size_t outlen)
{
    char full[PATH_MAX], dir[PATH_MAX], real[PATH_MAX];
    const char *slash, *base;
    struct stat st;
    size_t rl = strlen(root);
    if (rl == 0 || path[0] == 0 || strncasecmp(path, "file:", 5) == 0) return 0;
    if (path[0] == '/') {
        if (strlen(path) >= sizeof full) return 0;
        strcpy(full, path);
    } else if ((size_t)snprintf(full, sizeof full, "%s/%s", root, path) >= sizeof full) {
        return 0;
    }
    slash = strrchr(full, '/');
    base = slash + 1;
    if (*base == 0 || strcmp(base, ".") == 0 || strcmp(base, "..") == 0) return 0;
    memcpy(dir, full, (size_t)(slash - full));
    dir[slash - full] = 0;
    if (realpath(dir[0] ? dir : "/", real) == NULL) return 0;
    if (strncmp(real, root, rl) != 0 || (real[rl] != '/' && real[rl] != 0)) return 0;
    if ((size_t)snprintf(out, outlen, "%s/%s", real, base) >= outlen) return 0;
    /* an existing name, a link most of all, must resolve inside too; a dangling link is refused */
    if (lstat(out, &st) == 0 && (realpath(out, real) == NULL || strncmp(real, root, rl) != 0 || real[rl] != '/')) return 0;
    return 1;
}

static int authorize(void *ud, int action, const char *a, const char *b, const char *c, const char *d)
{
    db *p = (db *)ud;
    char full[PATH_MAX];
    (void)b; (void)c; (void)d;
    if (action != SQLITE_ATTACH) return SQLITE_OK;
    if (a == NULL) return SQLITE_DENY; /* a computed file name cannot be checked here */
    if (a[0] == 0 || strcmp(a, ":memory:") == 0) return SQLITE_OK;
    if (a[0] != '/') return SQLITE_DENY;
    return path_allowed(p->root, a, full, sizeof full) ? SQLITE_OK : SQLITE_DENY;
}

/* ---- databases ---- */

uint64_t lsq_db_magic, lsq_vm_magic;
static pthread_once_t magic_once = PTHREAD_ONCE_INIT;

static void make_magic(void)
{
    uint64_t m[2];
    if (getrandom(m, sizeof m, 0) != (ssize_t)sizeof m) {
        m[0] = (uint64_t)(uintptr_t)&m ^ (uint64_t)time(NULL) * 0x9E3779B97F4A7C15u;
        m[1] = m[0] * 0xBF58476D1CE4E5B9u + 1;
    }
    lsq_db_magic = m[0] | 1;
    lsq_vm_magic = m[1] | 1;
}

void *check_ud(lua_State *L, int idx, uint64_t magic, size_t size, const char *tname)
{
    if (lua_type(L, idx) == LUA_TUSERDATA && lua_objlen(L, idx) == size) {
        uint64_t *p = (uint64_t *)lua_touserdata(L, idx);
        if (*p == magic) return p;
    }
    luaL_typerror(L, idx, tname);
    return NULL;
}

db *to_db(lua_State *L, int idx)
{
    db *p = check_db(L, idx);
    if (p->db == NULL) luaL_argerror(L, idx, "attempt to use closed sqlite database");
    return p;
}

vm *to_vm(lua_State *L, int idx)
{
    vm *v = check_vm(L, idx);
    if (v->stmt == NULL) luaL_argerror(L, idx, "attempt to use closed sqlite virtual machine");
    return v;
}

static void vm_unlink(vm *v)
{
    if (v->prev) v->prev->next = v->next;
    else if (v->owner) v->owner->vms = v->next;
    if (v->next) v->next->prev = v->prev;
    v->prev = v->next = NULL;
}

int vm_close(vm *v)
{
    int rc = sqlite3_finalize(v->stmt);
    v->stmt = NULL;
    vm_unlink(v);
    return rc;
}

static int db_close_all(lua_State *L, db *p)
{
    int rc;
    while (p->vms) vm_close(p->vms);
    rc = sqlite3_close(p->db);
    p->db = NULL;
    free_funcs(L, p);
    return rc;
}

static int db_gc(lua_State *L)
{
    db *p = check_db(L, 1);
    if (p->db != NULL) db_close_all(L, p);
    return 0;
}

static int db_close(lua_State *L)
{
    db *p = to_db(L, 1);
    if (p->busy) return luaL_error(L, "attempt to close a sqlite database from its own callback");
    lua_pushinteger(L, db_close_all(L, p));
    return 1;
}

static int db_tostring(lua_State *L)
{
    db *p = check_db(L, 1);
    if (p->db == NULL) lua_pushliteral(L, "sqlite database (closed)");
    else lua_pushfstring(L, "sqlite database (%p)", (void *)p);
    return 1;
}

static int db_isopen(lua_State *L)
{
    lua_pushboolean(L, (check_db(L, 1))->db != NULL);
    return 1;
}

static int db_errcode(lua_State *L) { lua_pushinteger(L, sqlite3_errcode(to_db(L, 1)->db)); return 1; }
static int db_errmsg(lua_State *L) { lua_pushstring(L, sqlite3_errmsg(to_db(L, 1)->db)); return 1; }
static int db_changes(lua_State *L) { lua_pushinteger(L, sqlite3_changes(to_db(L, 1)->db)); return 1; }
static int db_total_changes(lua_State *L) { lua_pushinteger(L, sqlite3_total_changes(to_db(L, 1)->db)); return 1; }

static int db_last_insert_rowid(lua_State *L)
{
    lua_pushnumber(L, (lua_Number)sqlite3_last_insert_rowid(to_db(L, 1)->db));
    return 1;
}

static int db_busy_timeout(lua_State *L)
{
    db *p = to_db(L, 1);
    sqlite3_busy_timeout(p->db, (int)luaL_checkinteger(L, 2));
    return 0;
}

static int db_interrupt(lua_State *L)
{
    sqlite3_interrupt(to_db(L, 1)->db);
    return 0;
}

/* Opens a connection in a new database userdata; nil, code, message on failure. */
static int open_db(lua_State *L, const char *name, int flags)
{
    db *p = (db *)lua_newuserdata(L, sizeof(db));
    int rc;
    memset(p, 0, sizeof *p);
    p->magic = lsq_db_magic;
    lua_pushvalue(L, lua_upvalueindex(UP_DB));
    lua_setmetatable(L, -2);
    lua_getfield(L, LUA_REGISTRYINDEX, ROOT_KEY);
    if (lua_isstring(L, -1) && realpath(lua_tostring(L, -1), p->root) == NULL) p->root[0] = 0;
    lua_pop(L, 1);
    if (strcmp(name, ":memory:") != 0) {
        char full[PATH_MAX];
        if (!path_allowed(p->root, name, full, sizeof full)) {
            lua_pushnil(L);
            lua_pushinteger(L, SQLITE_CANTOPEN);
            lua_pushliteral(L, "unable to open database file: only files below the data folder may be opened");
            return 3;
        }
        rc = sqlite3_open_v2(full, &p->db, flags & ~SQLITE_OPEN_URI, NULL);
    } else {
        rc = sqlite3_open_v2(name, &p->db, flags & ~SQLITE_OPEN_URI, NULL);
    }
    if (rc != SQLITE_OK) {
        lua_pushnil(L);
        lua_pushinteger(L, rc);
        lua_pushstring(L, p->db ? sqlite3_errmsg(p->db) : sqlite3_errstr(rc));
        if (p->db) sqlite3_close(p->db);
        p->db = NULL;
        return 3;
    }
    sqlite3_db_config(p->db, SQLITE_DBCONFIG_ENABLE_LOAD_EXTENSION, 0, (int *)NULL);
    sqlite3_set_authorizer(p->db, authorize, p);
    return 1;
}

static int l_open(lua_State *L)
{
    const char *name = luaL_checkstring(L, 1);
    int flags = (int)luaL_optinteger(L, 2, SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE);
    return open_db(L, name, flags);
}

static int l_open_memory(lua_State *L)
{
    return open_db(L, ":memory:", SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE);
}

/* ---- exec ---- */

/* While sqlite3_exec runs, nothing may raise outside a protected call, memory errors included:
   the two helpers run protected and were pushed before SQLite was entered. */
struct exec_state {
    lua_State *L;
    int fn, udata;       /* stack indices of the callback and its data */
    int tables, call;    /* stack indices of the helpers */
    int values, names;   /* stack indices of the reused row tables, 0 before the first row */
};

struct exec_row_data {
    int n;
    char **values, **names;
};

/* (row) -> values, names: the two tables, with the column names set. */
static int exec_tables(lua_State *L)
{
    struct exec_row_data *r = (struct exec_row_data *)lua_touserdata(L, 1);
    int i;
    lua_createtable(L, r->n, 0);
    lua_createtable(L, r->n, 0);
    for (i = 0; i < r->n; i++) {
        lua_pushstring(L, r->names[i]);
        lua_rawseti(L, -2, i + 1);
    }
    return 2;
}

/* (fn, udata, n, values, names, row) -> fn's first result, after filling values. */
static int exec_call(lua_State *L)
{
    struct exec_row_data *r = (struct exec_row_data *)lua_touserdata(L, 6);
    int i;
    for (i = 0; i < r->n; i++) {
        if (r->values[i]) lua_pushstring(L, r->values[i]);
        else lua_pushnil(L);
        lua_rawseti(L, 4, i + 1);
    }
    lua_settop(L, 5);
    lua_call(L, 4, 1);
    return 1;
}

/* A Lua error or any result but 0 stops the query. */
static int exec_row(void *ud, int n, char **values, char **names)
{
    struct exec_state *e = (struct exec_state *)ud;
    struct exec_row_data r;
    lua_State *L = e->L;
    int stop = 1, top = lua_gettop(L);
    r.n = n;
    r.values = values;
    r.names = names;
    if (e->values == 0) {
        lua_pushvalue(L, e->tables);
        lua_pushlightuserdata(L, &r);
        if (lua_pcall(L, 1, 2, 0) != 0) {
            lua_settop(L, top);
            return 1;
        }
        e->values = top + 1;
        e->names = top + 2;
        top += 2;
    }
    lua_pushvalue(L, e->call);
    lua_pushvalue(L, e->fn);
    lua_pushvalue(L, e->udata);
    lua_pushinteger(L, n);
    lua_pushvalue(L, e->values);
    lua_pushvalue(L, e->names);
    lua_pushlightuserdata(L, &r);
    if (lua_pcall(L, 6, 1, 0) == 0 && lua_isnumber(L, -1) && lua_tonumber(L, -1) == 0) stop = 0;
    lua_settop(L, top);
    return stop;
}

static int db_exec(lua_State *L)
{
    db *p = to_db(L, 1);
    const char *sql = luaL_checkstring(L, 2);
    int rc;
    if (lua_isnoneornil(L, 3)) {
        p->L = L;
        p->busy++;
        rc = sqlite3_exec(p->db, sql, NULL, NULL, NULL);
        p->busy--;
    } else {
        struct exec_state e;
        luaL_checktype(L, 3, LUA_TFUNCTION);
        lua_settop(L, 4);
        lua_pushcfunction(L, exec_tables);
        lua_pushcfunction(L, exec_call);
        luaL_checkstack(L, 12, NULL);
        e.L = L;
        e.fn = 3;
        e.udata = 4;
        e.tables = 5;
        e.call = 6;
        e.values = e.names = 0;
        p->L = L;
        p->busy++;
        rc = sqlite3_exec(p->db, sql, exec_row, &e, NULL);
        p->busy--;
    }
    lua_pushinteger(L, rc);
    return 1;
}

/* ---- module ---- */

static int l_complete(lua_State *L)
{
    lua_pushboolean(L, sqlite3_complete(luaL_checkstring(L, 1)));
    return 1;
}

static int l_version(lua_State *L) { lua_pushstring(L, sqlite3_libversion()); return 1; }
static int l_lversion(lua_State *L) { lua_pushliteral(L, LVERSION); return 1; }

static int readonly(lua_State *L)
{
    lua_pushliteral(L, "attempt to change readonly table");
    return lua_error(L);
}

/* Sets the functions into the table at the top, each with the two metatables as upvalues. */
static void set_funcs(lua_State *L, const luaL_Reg *l, int dbmeta, int vmmeta)
{
    for (; l->name; l++) {
        lua_pushvalue(L, dbmeta);
        lua_pushvalue(L, vmmeta);
        lua_pushcclosure(L, l->func, 2);
        lua_setfield(L, -2, l->name);
    }
}

struct constant { const char *name; int value; };

int luaopen_lsqlite3(lua_State *L)
{
    static const luaL_Reg db_methods[] = {
        { "exec", db_exec }, { "execute", db_exec }, { "close", db_close }, { "isopen", db_isopen },
        { "errcode", db_errcode }, { "error_code", db_errcode }, { "errmsg", db_errmsg },
        { "error_message", db_errmsg }, { "last_insert_rowid", db_last_insert_rowid },
        { "changes", db_changes }, { "total_changes", db_total_changes },
        { "busy_timeout", db_busy_timeout }, { "interrupt", db_interrupt }, { "__tostring", db_tostring },
        { "__gc", db_gc }, { NULL, NULL }
    };
    static const luaL_Reg funcs[] = {
        { "open", l_open }, { "open_memory", l_open_memory }, { "complete", l_complete },
        { "version", l_version }, { "lversion", l_lversion }, { NULL, NULL }
    };
    static const luaL_Reg none[] = { { NULL, NULL } };
    static const struct constant constants[] = {
        { "OK", 0 }, { "ERROR", 1 }, { "INTERNAL", 2 }, { "PERM", 3 }, { "ABORT", 4 }, { "BUSY", 5 },
        { "LOCKED", 6 }, { "NOMEM", 7 }, { "READONLY", 8 }, { "INTERRUPT", 9 }, { "IOERR", 10 },
        { "CORRUPT", 11 }, { "NOTFOUND", 12 }, { "FULL", 13 }, { "CANTOPEN", 14 }, { "PROTOCOL", 15 },
        { "EMPTY", 16 }, { "SCHEMA", 17 }, { "TOOBIG", 18 }, { "CONSTRAINT", 19 }, { "MISMATCH", 20 },
        { "MISUSE", 21 }, { "NOLFS", 22 }, { "FORMAT", 24 }, { "RANGE", 25 }, { "NOTADB", 26 },
        { "ROW", 100 }, { "DONE", 101 },
        { "INTEGER", 1 }, { "FLOAT", 2 }, { "TEXT", 3 }, { "BLOB", 4 }, { "NULL", 5 },
        { "CREATE_INDEX", 1 }, { "CREATE_TABLE", 2 }, { "CREATE_TEMP_INDEX", 3 }, { "CREATE_TEMP_TABLE", 4 },
        { "CREATE_TEMP_TRIGGER", 5 }, { "CREATE_TEMP_VIEW", 6 }, { "CREATE_TRIGGER", 7 }, { "CREATE_VIEW", 8 },
        { "DELETE", 9 }, { "DROP_INDEX", 10 }, { "DROP_TABLE", 11 }, { "DROP_TEMP_INDEX", 12 },
        { "DROP_TEMP_TABLE", 13 }, { "DROP_TEMP_TRIGGER", 14 }, { "DROP_TEMP_VIEW", 15 }, { "DROP_TRIGGER", 16 },
        { "DROP_VIEW", 17 }, { "INSERT", 18 }, { "PRAGMA", 19 }, { "READ", 20 }, { "SELECT", 21 },
        { "TRANSACTION", 22 }, { "UPDATE", 23 }, { "ATTACH", 24 }, { "DETACH", 25 }, { "ALTER_TABLE", 26 },
        { "REINDEX", 27 }, { "ANALYZE", 28 }, { "CREATE_VTABLE", 29 }, { "DROP_VTABLE", 30 }, { "FUNCTION", 31 },
        { "SAVEPOINT", 32 },
        { "OPEN_READONLY", 1 }, { "OPEN_READWRITE", 2 }, { "OPEN_CREATE", 4 }, { "OPEN_URI", 64 },
        { "OPEN_MEMORY", 128 }, { "OPEN_NOMUTEX", 32768 }, { "OPEN_FULLMUTEX", 65536 },
        { "OPEN_SHAREDCACHE", 131072 }, { "OPEN_PRIVATECACHE", 262144 }, { NULL, 0 }
    };
    const struct constant *k;
    int dbmeta, vmmeta;
    pthread_once(&magic_once, make_magic);
    luaL_newmetatable(L, DB_META);
    dbmeta = lua_gettop(L);
    luaL_newmetatable(L, VM_META);
    vmmeta = lua_gettop(L);
    lua_pushvalue(L, dbmeta);
    set_funcs(L, db_methods, dbmeta, vmmeta);
    set_funcs(L, lsq_db_stmt_methods, dbmeta, vmmeta);
    set_funcs(L, lsq_db_func_methods, dbmeta, vmmeta);
    lua_setfield(L, dbmeta, "__index");
    lua_pushvalue(L, vmmeta);
    set_funcs(L, lsq_vm_methods, dbmeta, vmmeta);
    lua_setfield(L, vmmeta, "__index");
    luaL_newmetatable(L, CTX_META);
    luaL_register(L, NULL, lsq_ctx_methods);
    lua_pushvalue(L, -1);
    lua_setfield(L, -2, "__index");
    lua_pop(L, 1);
    luaL_register(L, "sqlite3", none);
    set_funcs(L, funcs, dbmeta, vmmeta);
    for (k = constants; k->name; k++) {
        lua_pushinteger(L, k->value);
        lua_setfield(L, -2, k->name);
    }
    /* the module is its own metatable: new keys are refused */
    lua_pushcfunction(L, readonly);
    lua_setfield(L, -2, "__newindex");
    lua_pushvalue(L, -1);
    lua_setmetatable(L, -2);
    return 1;
}
