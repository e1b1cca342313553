/* lsqlite3: SQLite for Lua 5.1 scripts over Debian's libsqlite3.
   SQL problems come back as status codes; misuse raises. Callbacks from SQLite into Lua run
   protected, so a Lua error never unwinds through SQLite. Files open only below the data folder
   the host names in the registry (or in memory); ATTACH is held to the same rule. */
#include <lua.h>
#include <lauxlib.h>
#include <sqlite3.h>
#include <limits.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <strings.h>
#include <sys/stat.h>

#define DB_META ":sqlite3"
#define VM_META ":sqlite3:vm"
#define CTX_META ":sqlite3:ctx"
#define ROOT_KEY "tinderloft.lsqlite3.root"
#define LVERSION "0.9.6"

struct vm;
struct func;

typedef struct db {
    sqlite3 *db;
    lua_State *L;        /* the caller of the running SQLite call, for callbacks */
    struct vm *vms;      /* open statements */
    struct func *funcs;  /* script functions given to SQLite */
    int busy;            /* SQLite calls in progress that may run script callbacks */
    char root[PATH_MAX]; /* resolved data folder, "" when files are refused */
} db;

typedef struct vm {
    sqlite3_stmt *stmt;
    db *owner;
    struct vm *prev, *next;
    int temp;            /* made by db:rows and friends: finalized at the end of the rows */
    int running;
} vm;

typedef struct func {
    db *owner;
    int fn, udata, ctx;  /* registry references */
    struct func *next;
} func;

typedef struct ctx {
    sqlite3_context *c;
    func *f;
} ctx;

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

/* Every function of the module holds the database and statement metatables as upvalues 1 and
   2, so checking a receiver is one comparison instead of a registry lookup. */
#define UP_DB 1
#define UP_VM 2

static void *check_ud(lua_State *L, int idx, int up, const char *tname)
{
    void *p = lua_touserdata(L, idx);
    if (p != NULL && lua_type(L, idx) == LUA_TUSERDATA && lua_getmetatable(L, idx)) {
        int ok = lua_rawequal(L, -1, lua_upvalueindex(up));
        lua_pop(L, 1);
        if (ok) return p;
    }
    luaL_typerror(L, idx, tname);
    return NULL;
}

#define check_db(L, idx) ((db *)check_ud(L, idx, UP_DB, DB_META))
#define check_vm(L, idx) ((vm *)check_ud(L, idx, UP_VM, VM_META))

static db *to_db(lua_State *L, int idx)
{
    db *p = check_db(L, idx);
    if (p->db == NULL) luaL_argerror(L, idx, "attempt to use closed sqlite database");
    return p;
}

static vm *to_vm(lua_State *L, int idx)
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

static int vm_close(vm *v)
{
    int rc = sqlite3_finalize(v->stmt);
    v->stmt = NULL;
    vm_unlink(v);
    return rc;
}

static int db_close_all(lua_State *L, db *p)
{
    int rc;
    func *f;
    while (p->vms) vm_close(p->vms);
    rc = sqlite3_close(p->db);
    p->db = NULL;
    for (f = p->funcs; f;) {
        func *next = f->next;
        luaL_unref(L, LUA_REGISTRYINDEX, f->fn);
        luaL_unref(L, LUA_REGISTRYINDEX, f->udata);
        luaL_unref(L, LUA_REGISTRYINDEX, f->ctx);
        free(f);
        f = next;
    }
    p->funcs = NULL;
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

/* ---- values ---- */

static void push_value(lua_State *L, sqlite3_value *v)
{
    switch (sqlite3_value_type(v)) {
    case SQLITE_INTEGER: lua_pushnumber(L, (lua_Number)sqlite3_value_int64(v)); break;
    case SQLITE_FLOAT: lua_pushnumber(L, sqlite3_value_double(v)); break;
    case SQLITE_TEXT: lua_pushlstring(L, (const char *)sqlite3_value_text(v), (size_t)sqlite3_value_bytes(v)); break;
    case SQLITE_BLOB: lua_pushlstring(L, (const char *)sqlite3_value_blob(v), (size_t)sqlite3_value_bytes(v)); break;
    default: lua_pushnil(L); break;
    }
}

static int bind_one(lua_State *L, sqlite3_stmt *s, int i, int idx)
{
    switch (lua_type(L, idx)) {
    case LUA_TNONE:
    case LUA_TNIL: return sqlite3_bind_null(s, i);
    case LUA_TNUMBER: return sqlite3_bind_double(s, i, lua_tonumber(L, idx));
    case LUA_TBOOLEAN: return sqlite3_bind_int(s, i, lua_toboolean(L, idx));
    case LUA_TSTRING: {
        size_t n;
        const char *str = lua_tolstring(L, idx, &n);
        return sqlite3_bind_text64(s, i, str, (sqlite3_uint64)n, SQLITE_TRANSIENT, SQLITE_UTF8);
    }
    default:
        return luaL_error(L, "index (%d) - invalid data type for bind (%s)", i, luaL_typename(L, idx));
    }
}

/* One lookup of the column's value, then reads that take no lock. */
static void push_column(lua_State *L, sqlite3_stmt *s, int i)
{
    push_value(L, sqlite3_column_value(s, i));
}

/* bind_names rules: ":name" and "$name" take t.name, every other parameter t[i]. */
static int bind_table(lua_State *L, sqlite3_stmt *s, int t)
{
    int i, n = sqlite3_bind_parameter_count(s), rc;
    luaL_checkstack(L, 2, NULL);
    for (i = 1; i <= n; i++) {
        const char *name = sqlite3_bind_parameter_name(s, i);
        if (name && (name[0] == ':' || name[0] == '$')) lua_getfield(L, t, name + 1);
        else { lua_pushinteger(L, i); lua_gettable(L, t); }
        rc = bind_one(L, s, i, -1);
        lua_pop(L, 1);
        if (rc != SQLITE_OK) return rc;
    }
    return SQLITE_OK;
}

/* ---- statements ---- */

static vm *new_vm(lua_State *L, int dbidx, db *p, sqlite3_stmt *s)
{
    vm *v = (vm *)lua_newuserdata(L, sizeof(vm));
    memset(v, 0, sizeof *v);
    v->stmt = s;
    v->owner = p;
    if (s) {
        v->next = p->vms;
        if (p->vms) p->vms->prev = v;
        p->vms = v;
    }
    lua_pushvalue(L, lua_upvalueindex(UP_VM));
    lua_setmetatable(L, -2);
    /* the statement keeps its database alive */
    lua_createtable(L, 1, 0);
    lua_pushvalue(L, dbidx);
    lua_rawseti(L, -2, 1);
    lua_setfenv(L, -2);
    return v;
}

static int db_prepare(lua_State *L)
{
    db *p = to_db(L, 1);
    size_t len;
    const char *sql = luaL_checklstring(L, 2, &len), *tail = NULL;
    sqlite3_stmt *s = NULL;
    int rc = sqlite3_prepare_v2(p->db, sql, (int)(len > INT_MAX ? INT_MAX : len), &s, &tail);
    if (rc != SQLITE_OK) {
        lua_pushnil(L);
        lua_pushinteger(L, rc);
        return 2;
    }
    new_vm(L, 1, p, s);
    lua_pushlstring(L, tail ? tail : "", tail ? len - (size_t)(tail - sql) : 0);
    return 2;
}

static int vm_step_raw(lua_State *L, vm *v)
{
    int rc;
    v->owner->L = L;
    v->owner->busy++;
    v->running = 1;
    rc = sqlite3_step(v->stmt);
    v->running = 0;
    v->owner->busy--;
    return rc;
}

static int vm_step(lua_State *L)
{
    vm *v = to_vm(L, 1);
    if (v->running) return luaL_error(L, "attempt to step a sqlite virtual machine from its own callback");
    lua_pushinteger(L, vm_step_raw(L, v));
    return 1;
}

static int vm_finalize(lua_State *L)
{
    vm *v = to_vm(L, 1);
    if (v->running) return luaL_error(L, "attempt to finalize a sqlite virtual machine from its own callback");
    lua_pushinteger(L, vm_close(v));
    return 1;
}

static int vm_gc(lua_State *L)
{
    vm *v = check_vm(L, 1);
    if (v->stmt != NULL) vm_close(v);
    return 0;
}

static int vm_tostring(lua_State *L)
{
    vm *v = check_vm(L, 1);
    if (v->stmt == NULL) lua_pushliteral(L, "sqlite virtual machine (closed)");
    else lua_pushfstring(L, "sqlite virtual machine (%p)", (void *)v);
    return 1;
}

static int vm_isopen(lua_State *L)
{
    lua_pushboolean(L, (check_vm(L, 1))->stmt != NULL);
    return 1;
}

static int vm_reset(lua_State *L)
{
    vm *v = to_vm(L, 1);
    if (v->running) return luaL_error(L, "attempt to reset a sqlite virtual machine from its own callback");
    sqlite3_reset(v->stmt);
    lua_pushinteger(L, sqlite3_errcode(v->owner->db));
    return 1;
}

static int vm_columns(lua_State *L) { lua_pushinteger(L, sqlite3_column_count(to_vm(L, 1)->stmt)); return 1; }
static int vm_param_count(lua_State *L) { lua_pushinteger(L, sqlite3_bind_parameter_count(to_vm(L, 1)->stmt)); return 1; }

static int vm_last_insert_rowid(lua_State *L)
{
    lua_pushnumber(L, (lua_Number)sqlite3_last_insert_rowid(to_vm(L, 1)->owner->db));
    return 1;
}

static int check_bind_index(lua_State *L, sqlite3_stmt *s, int idx)
{
    int i = (int)luaL_checkinteger(L, idx), n = sqlite3_bind_parameter_count(s);
    if (i < 1 || i > n) luaL_error(L, "bind index out of range [1..%d]", n);
    return i;
}

static int vm_bind(lua_State *L)
{
    vm *v = to_vm(L, 1);
    int i = check_bind_index(L, v->stmt, 2);
    lua_pushinteger(L, bind_one(L, v->stmt, i, 3));
    return 1;
}

static int vm_bind_blob(lua_State *L)
{
    vm *v = to_vm(L, 1);
    int i = (int)luaL_checkinteger(L, 2);
    size_t n;
    const char *s = luaL_checklstring(L, 3, &n);
    lua_pushinteger(L, sqlite3_bind_blob64(v->stmt, i, s, (sqlite3_uint64)n, SQLITE_TRANSIENT));
    return 1;
}

static int vm_bind_values(lua_State *L)
{
    vm *v = to_vm(L, 1);
    int n = sqlite3_bind_parameter_count(v->stmt), given = lua_gettop(L) - 1, i, rc;
    if (given != n) return luaL_error(L, "incorrect number of parameters to bind (%d given, %d to bind)", given, n);
    for (i = 1; i <= n; i++)
        if ((rc = bind_one(L, v->stmt, i, i + 1)) != SQLITE_OK) {
            lua_pushinteger(L, rc);
            return 1;
        }
    lua_pushinteger(L, SQLITE_OK);
    return 1;
}

static int vm_bind_names(lua_State *L)
{
    vm *v = to_vm(L, 1);
    luaL_checktype(L, 2, LUA_TTABLE);
    lua_pushinteger(L, bind_table(L, v->stmt, 2));
    return 1;
}

static int vm_bind_parameter_name(lua_State *L)
{
    vm *v = to_vm(L, 1);
    const char *name = sqlite3_bind_parameter_name(v->stmt, check_bind_index(L, v->stmt, 2));
    if (name) lua_pushstring(L, name);
    else lua_pushnil(L);
    return 1;
}

static void need_row(lua_State *L, vm *v)
{
    if (sqlite3_data_count(v->stmt) == 0) luaL_error(L, "misuse of function");
}

static int column_index(lua_State *L, vm *v, int idx)
{
    int i = (int)luaL_checkinteger(L, idx), n = sqlite3_data_count(v->stmt);
    if (i < 0 || i >= n) luaL_error(L, "index out of range [0..%d]", n - 1);
    return i;
}

static int vm_get_value(lua_State *L)
{
    vm *v = to_vm(L, 1);
    need_row(L, v);
    push_column(L, v->stmt, column_index(L, v, 2));
    return 1;
}

static int vm_get_name(lua_State *L)
{
    vm *v = to_vm(L, 1);
    lua_pushstring(L, sqlite3_column_name(v->stmt, column_index(L, v, 2)));
    return 1;
}

static void push_decltype(lua_State *L, sqlite3_stmt *s, int i)
{
    const char *t = sqlite3_column_decltype(s, i);
    if (t) lua_pushstring(L, t);
    else lua_pushnil(L);
}

static int vm_get_type(lua_State *L)
{
    vm *v = to_vm(L, 1);
    push_decltype(L, v->stmt, column_index(L, v, 2));
    return 1;
}

/* Row shapes shared by the get_* methods and the iterators. */
enum { ROW_LIST, ROW_NAMED, ROW_MULTI };
enum { OF_VALUES, OF_NAMES, OF_TYPES };

static int push_row(lua_State *L, sqlite3_stmt *s, int shape, int of)
{
    int i, n = of == OF_VALUES ? sqlite3_data_count(s) : sqlite3_column_count(s);
    if (shape == ROW_MULTI) luaL_checkstack(L, n, "too many columns");
    else lua_createtable(L, shape == ROW_LIST ? n : 0, shape == ROW_NAMED ? n : 0);
    for (i = 0; i < n; i++) {
        if (shape == ROW_NAMED) lua_pushstring(L, sqlite3_column_name(s, i));
        if (of == OF_VALUES) push_column(L, s, i);
        else if (of == OF_NAMES) lua_pushstring(L, sqlite3_column_name(s, i));
        else push_decltype(L, s, i);
        if (shape == ROW_LIST) lua_rawseti(L, -2, i + 1);
        else if (shape == ROW_NAMED) lua_rawset(L, -3);
    }
    return shape == ROW_MULTI ? n : 1;
}

static int vm_values(lua_State *L, int shape)
{
    vm *v = to_vm(L, 1);
    need_row(L, v);
    return push_row(L, v->stmt, shape, OF_VALUES);
}

static int vm_get_values(lua_State *L) { return vm_values(L, ROW_LIST); }
static int vm_get_uvalues(lua_State *L) { return vm_values(L, ROW_MULTI); }
static int vm_get_named_values(lua_State *L) { return vm_values(L, ROW_NAMED); }
static int vm_get_names(lua_State *L) { return push_row(L, to_vm(L, 1)->stmt, ROW_LIST, OF_NAMES); }
static int vm_get_unames(lua_State *L) { return push_row(L, to_vm(L, 1)->stmt, ROW_MULTI, OF_NAMES); }
static int vm_get_types(lua_State *L) { return push_row(L, to_vm(L, 1)->stmt, ROW_LIST, OF_TYPES); }
static int vm_get_utypes(lua_State *L) { return push_row(L, to_vm(L, 1)->stmt, ROW_MULTI, OF_TYPES); }
static int vm_get_named_types(lua_State *L) { return push_row(L, to_vm(L, 1)->stmt, ROW_NAMED, OF_TYPES); }

/* ---- row iterators ---- */

/* Upvalue 3: the row shape. Called by the generic for with the statement. */
static int rows_next(lua_State *L)
{
    vm *v = to_vm(L, 1);
    int rc, shape = (int)lua_tointeger(L, lua_upvalueindex(3));
    if (v->running) return luaL_error(L, "attempt to step a sqlite virtual machine from its own callback");
    rc = vm_step_raw(L, v);
    if (rc == SQLITE_ROW) return push_row(L, v->stmt, shape, OF_VALUES);
    if (rc == SQLITE_DONE) {
        if (v->temp) vm_close(v);
        else sqlite3_reset(v->stmt);
        return 0;
    }
    /* a bare message, like the one a failed prepare gives */
    lua_pushstring(L, sqlite3_errmsg(v->owner->db));
    if (v->temp) vm_close(v);
    else sqlite3_reset(v->stmt);
    return lua_error(L);
}

static int push_iterator(lua_State *L, int shape, int stmtidx)
{
    lua_pushvalue(L, lua_upvalueindex(UP_DB));
    lua_pushvalue(L, lua_upvalueindex(UP_VM));
    lua_pushinteger(L, shape);
    lua_pushcclosure(L, rows_next, 3);
    lua_pushvalue(L, stmtidx);
    return 2;
}

static int db_rows_of(lua_State *L, int shape)
{
    db *p = to_db(L, 1);
    size_t len;
    const char *sql = luaL_checklstring(L, 2, &len);
    int extra = lua_gettop(L) - 2, rc, n, i;
    sqlite3_stmt *s = NULL;
    vm *v;
    rc = sqlite3_prepare_v2(p->db, sql, (int)(len > INT_MAX ? INT_MAX : len), &s, NULL);
    if (rc != SQLITE_OK) {
        lua_pushstring(L, sqlite3_errmsg(p->db));
        return lua_error(L);
    }
    v = new_vm(L, 1, p, s);
    v->temp = 1;
    if (s != NULL && extra > 0) {
        n = sqlite3_bind_parameter_count(s);
        if (extra == 1 && lua_istable(L, 3)) {
            bind_table(L, s, 3);
        } else if (extra == n) {
            for (i = 1; i <= n; i++) bind_one(L, s, i, i + 2);
        } else {
            vm_close(v);
            return luaL_error(L, "Required either %d parameters or a single table, got %d.", n, extra);
        }
    }
    return push_iterator(L, shape, lua_gettop(L));
}

static int db_rows(lua_State *L) { return db_rows_of(L, ROW_LIST); }
static int db_nrows(lua_State *L) { return db_rows_of(L, ROW_NAMED); }
static int db_urows(lua_State *L) { return db_rows_of(L, ROW_MULTI); }

static int vm_rows(lua_State *L) { to_vm(L, 1); return push_iterator(L, ROW_LIST, 1); }
static int vm_nrows(lua_State *L) { to_vm(L, 1); return push_iterator(L, ROW_NAMED, 1); }
static int vm_urows(lua_State *L) { to_vm(L, 1); return push_iterator(L, ROW_MULTI, 1); }

/* ---- exec ---- */

struct exec_state {
    lua_State *L;
    int fn, udata;   /* stack indices */
    int values, names;
};

/* Runs the script callback protected; a Lua error or anything but 0 stops the query. */
static int exec_row(void *ud, int n, char **values, char **names)
{
    struct exec_state *e = (struct exec_state *)ud;
    lua_State *L = e->L;
    int i, stop = 1, top = lua_gettop(L);
    if (!lua_checkstack(L, 8)) return 1;
    if (e->values == 0) {
        lua_createtable(L, n, 0);
        lua_createtable(L, n, 0);
        e->values = top + 1;
        e->names = top + 2;
        top += 2;
        for (i = 0; i < n; i++) {
            lua_pushstring(L, names[i]);
            lua_rawseti(L, e->names, i + 1);
        }
    }
    for (i = 0; i < n; i++) {
        if (values[i]) lua_pushstring(L, values[i]);
        else lua_pushnil(L);
        lua_rawseti(L, e->values, i + 1);
    }
    lua_pushvalue(L, e->fn);
    lua_pushvalue(L, e->udata);
    lua_pushinteger(L, n);
    lua_pushvalue(L, e->values);
    lua_pushvalue(L, e->names);
    if (lua_pcall(L, 4, 1, 0) == 0 && lua_isnumber(L, -1) && lua_tonumber(L, -1) == 0) stop = 0;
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
        e.L = L;
        e.fn = 3;
        e.udata = 4;
        e.values = e.names = 0;
        p->L = L;
        p->busy++;
        rc = sqlite3_exec(p->db, sql, exec_row, &e, NULL);
        p->busy--;
    }
    lua_pushinteger(L, rc);
    return 1;
}

/* ---- script functions ---- */

static ctx *to_ctx(lua_State *L)
{
    ctx *c = (ctx *)luaL_checkudata(L, 1, CTX_META);
    if (c->c == NULL) luaL_argerror(L, 1, "invalid sqlite context");
    return c;
}

static void call_function(sqlite3_context *context, int argc, sqlite3_value **argv)
{
    func *f = (func *)sqlite3_user_data(context);
    lua_State *L = f->owner->L;
    int top = lua_gettop(L), i;
    ctx *c;
    sqlite3_context *saved;
    if (!lua_checkstack(L, argc + 4)) {
        sqlite3_result_error_nomem(context);
        return;
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, f->ctx);
    c = (ctx *)lua_touserdata(L, -1);
    saved = c->c;
    c->c = context;
    lua_rawgeti(L, LUA_REGISTRYINDEX, f->fn);
    lua_pushvalue(L, -2);
    for (i = 0; i < argc; i++) push_value(L, argv[i]);
    if (lua_pcall(L, argc + 1, 0, 0) != 0) {
        size_t n;
        const char *msg = lua_tolstring(L, -1, &n);
        if (msg) sqlite3_result_error(context, msg, (int)(n > INT_MAX ? INT_MAX : n));
        else sqlite3_result_error(context, "error in script function", -1);
    }
    c->c = saved;
    lua_settop(L, top);
}

static int db_create_function(lua_State *L)
{
    db *p = to_db(L, 1);
    const char *name = luaL_checkstring(L, 2);
    int nargs = (int)luaL_checkinteger(L, 3), rc;
    func *f;
    ctx *c;
    luaL_checktype(L, 4, LUA_TFUNCTION);
    f = (func *)calloc(1, sizeof *f);
    if (f == NULL) return luaL_error(L, "not enough memory");
    f->owner = p;
    lua_pushvalue(L, 4);
    f->fn = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pushvalue(L, 5);
    f->udata = luaL_ref(L, LUA_REGISTRYINDEX);
    c = (ctx *)lua_newuserdata(L, sizeof *c);
    c->c = NULL;
    c->f = f;
    luaL_getmetatable(L, CTX_META);
    lua_setmetatable(L, -2);
    f->ctx = luaL_ref(L, LUA_REGISTRYINDEX);
    f->next = p->funcs;
    p->funcs = f;
    rc = sqlite3_create_function(p->db, name, nargs, SQLITE_UTF8, f, call_function, NULL, NULL);
    lua_pushboolean(L, rc == SQLITE_OK);
    return 1;
}

static int ctx_user_data(lua_State *L)
{
    ctx *c = to_ctx(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, c->f->udata);
    return 1;
}

static int ctx_result(lua_State *L)
{
    ctx *c = to_ctx(L);
    switch (lua_type(L, 2)) {
    case LUA_TNUMBER: sqlite3_result_double(c->c, lua_tonumber(L, 2)); break;
    case LUA_TSTRING: {
        size_t n;
        const char *s = lua_tolstring(L, 2, &n);
        sqlite3_result_text64(c->c, s, (sqlite3_uint64)n, SQLITE_TRANSIENT, SQLITE_UTF8);
        break;
    }
    case LUA_TNIL:
    case LUA_TNONE: sqlite3_result_null(c->c); break;
    default: return luaL_error(L, "invalid result type %s", "userdata");
    }
    return 0;
}

static int ctx_result_null(lua_State *L) { sqlite3_result_null(to_ctx(L)->c); return 0; }
static int ctx_result_number(lua_State *L)
{
    ctx *c = to_ctx(L);
    sqlite3_result_double(c->c, luaL_checknumber(L, 2));
    return 0;
}
static int ctx_result_int(lua_State *L)
{
    ctx *c = to_ctx(L);
    lua_Number n = luaL_checknumber(L, 2);
    /* truncated, with the out-of-range cases pinned instead of undefined */
    sqlite3_result_int64(c->c, n >= -9223372036854775808.0 && n < 9223372036854775808.0 ? (sqlite3_int64)n : INT64_MIN);
    return 0;
}
static int ctx_result_text(lua_State *L)
{
    ctx *c = to_ctx(L);
    size_t n;
    const char *s = luaL_checklstring(L, 2, &n);
    sqlite3_result_text64(c->c, s, (sqlite3_uint64)n, SQLITE_TRANSIENT, SQLITE_UTF8);
    return 0;
}
static int ctx_result_blob(lua_State *L)
{
    ctx *c = to_ctx(L);
    size_t n;
    const char *s = luaL_checklstring(L, 2, &n);
    sqlite3_result_blob64(c->c, s, (sqlite3_uint64)n, SQLITE_TRANSIENT);
    return 0;
}
static int ctx_result_error(lua_State *L)
{
    ctx *c = to_ctx(L);
    size_t n;
    const char *s = luaL_checklstring(L, 2, &n);
    sqlite3_result_error(c->c, s, (int)(n > INT_MAX ? INT_MAX : n));
    return 0;
}
static int ctx_tostring(lua_State *L)
{
    ctx *c = (ctx *)luaL_checkudata(L, 1, CTX_META);
    lua_pushfstring(L, "sqlite function context (%p)", (void *)c);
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
        { "exec", db_exec }, { "execute", db_exec }, { "prepare", db_prepare },
        { "rows", db_rows }, { "nrows", db_nrows }, { "urows", db_urows },
        { "close", db_close }, { "isopen", db_isopen },
        { "errcode", db_errcode }, { "error_code", db_errcode },
        { "errmsg", db_errmsg }, { "error_message", db_errmsg },
        { "last_insert_rowid", db_last_insert_rowid }, { "changes", db_changes },
        { "total_changes", db_total_changes }, { "busy_timeout", db_busy_timeout },
        { "interrupt", db_interrupt }, { "create_function", db_create_function },
        { "__tostring", db_tostring }, { "__gc", db_gc }, { NULL, NULL }
    };
    static const luaL_Reg vm_methods[] = {
        { "step", vm_step }, { "finalize", vm_finalize }, { "reset", vm_reset }, { "isopen", vm_isopen },
        { "bind", vm_bind }, { "bind_values", vm_bind_values }, { "bind_names", vm_bind_names },
        { "bind_blob", vm_bind_blob }, { "bind_parameter_count", vm_param_count },
        { "bind_parameter_name", vm_bind_parameter_name }, { "columns", vm_columns },
        { "get_value", vm_get_value }, { "get_values", vm_get_values }, { "idata", vm_get_values },
        { "get_uvalues", vm_get_uvalues }, { "get_named_values", vm_get_named_values }, { "data", vm_get_named_values },
        { "get_name", vm_get_name }, { "get_names", vm_get_names }, { "inames", vm_get_names },
        { "get_unames", vm_get_unames }, { "get_type", vm_get_type }, { "get_types", vm_get_types },
        { "itypes", vm_get_types }, { "get_utypes", vm_get_utypes }, { "get_named_types", vm_get_named_types },
        { "type", vm_get_named_types }, { "rows", vm_rows }, { "nrows", vm_nrows }, { "urows", vm_urows },
        { "last_insert_rowid", vm_last_insert_rowid },
        { "__tostring", vm_tostring }, { "__gc", vm_gc }, { NULL, NULL }
    };
    static const luaL_Reg ctx_methods[] = {
        { "user_data", ctx_user_data }, { "result", ctx_result }, { "result_null", ctx_result_null },
        { "result_number", ctx_result_number }, { "result_double", ctx_result_number },
        { "result_int", ctx_result_int }, { "result_text", ctx_result_text }, { "result_blob", ctx_result_blob },
        { "result_error", ctx_result_error }, { "__tostring", ctx_tostring }, { NULL, NULL }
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
    luaL_newmetatable(L, DB_META);
    dbmeta = lua_gettop(L);
    luaL_newmetatable(L, VM_META);
    vmmeta = lua_gettop(L);
    lua_pushvalue(L, dbmeta);
    set_funcs(L, db_methods, dbmeta, vmmeta);
    lua_setfield(L, dbmeta, "__index");
    lua_pushvalue(L, vmmeta);
    set_funcs(L, vm_methods, dbmeta, vmmeta);
    lua_setfield(L, vmmeta, "__index");
    luaL_newmetatable(L, CTX_META);
    luaL_register(L, NULL, ctx_methods);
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
