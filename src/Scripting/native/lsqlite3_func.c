/* lsqlite3: script functions called from SQL, and the contexts they set their results through. */
#include <stdint.h>
#include <stdlib.h>
#include "lsqlite3.h"

/* ---- script functions ---- */

static ctx *to_ctx(lua_State *L)
{
    ctx *c = (ctx *)luaL_checkudata(L, 1, CTX_META);
    if (c->c == NULL) luaL_argerror(L, 1, "invalid sqlite context");
    return c;
}

struct call_data {
    func *f;
    sqlite3_context *context, *saved;
    ctx *c;
    int argc;
    sqlite3_value **argv;
};

/* (call) runs the script function with its context and arguments; protected, since nothing
   may raise through SQLite. */
static int call_body(lua_State *L)
{
    struct call_data *d = (struct call_data *)lua_touserdata(L, 1);
    int i;
    luaL_checkstack(L, d->argc + 4, "too many arguments");
    lua_rawgeti(L, LUA_REGISTRYINDEX, d->f->fn);
    lua_rawgeti(L, LUA_REGISTRYINDEX, d->f->ctx);
    d->c = (ctx *)lua_touserdata(L, -1);
    d->saved = d->c->c;
    d->c->c = d->context;
    for (i = 0; i < d->argc; i++) push_value(L, d->argv[i]);
    lua_call(L, d->argc + 1, 0);
    return 0;
}

static void call_function(sqlite3_context *context, int argc, sqlite3_value **argv)
{
    struct call_data d;
    lua_State *L;
    int top;
    d.f = (func *)sqlite3_user_data(context);
    d.context = context;
    d.c = NULL;
    d.argc = argc;
    d.argv = argv;
    L = d.f->owner->L;
    top = lua_gettop(L);
    if (!lua_checkstack(L, 4)) {
        sqlite3_result_error_nomem(context);
        return;
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, d.f->body);
    lua_pushlightuserdata(L, &d);
    if (lua_pcall(L, 1, 0, 0) != 0) {
        if (lua_type(L, -1) == LUA_TSTRING) {
            size_t n;
            const char *msg = lua_tolstring(L, -1, &n);
            sqlite3_result_error(context, msg, (int)(n > INT_MAX ? INT_MAX : n));
        } else {
            sqlite3_result_error(context, "error in script function", -1);
        }
    }
    if (d.c) d.c->c = d.saved;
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
    lua_pushcfunction(L, call_body);
    f->body = luaL_ref(L, LUA_REGISTRYINDEX);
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

/* Drops the script functions of a closed database. */
void free_funcs(lua_State *L, db *p)
{
    func *f;
    for (f = p->funcs; f;) {
        func *next = f->next;
        luaL_unref(L, LUA_REGISTRYINDEX, f->fn);
        luaL_unref(L, LUA_REGISTRYINDEX, f->udata);
        luaL_unref(L, LUA_REGISTRYINDEX, f->ctx);
        luaL_unref(L, LUA_REGISTRYINDEX, f->body);
        free(f);
        f = next;
    }
    p->funcs = NULL;
}

const luaL_Reg lsq_ctx_methods[] = {
    { "user_data", ctx_user_data }, { "result", ctx_result }, { "result_null", ctx_result_null },
    { "result_number", ctx_result_number }, { "result_double", ctx_result_number },
    { "result_int", ctx_result_int }, { "result_text", ctx_result_text }, { "result_blob", ctx_result_blob },
    { "result_error", ctx_result_error }, { "__tostring", ctx_tostring }, { NULL, NULL }
};

const luaL_Reg lsq_db_func_methods[] = {
    { "create_function", db_create_function }, { NULL, NULL }
};
