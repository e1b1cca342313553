/* lsqlite3: statements, the values they bind and read, and the row iterators. */
#include <string.h>
#include "lsqlite3.h"

/* ---- values ---- */

void push_value(lua_State *L, sqlite3_value *v)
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
    v->magic = lsq_vm_magic;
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

const luaL_Reg lsq_vm_methods[] = {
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

const luaL_Reg lsq_db_stmt_methods[] = {
    { "prepare", db_prepare }, { "rows", db_rows }, { "nrows", db_nrows }, { "urows", db_urows }, { NULL, NULL }
};
