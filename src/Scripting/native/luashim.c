/* Native side of the Lua bridge. Lua errors are raised only from these C frames, never from
   managed code: host functions report failure by returning -1 with the message on the stack. */
#include <lua.h>
#include <lauxlib.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <errno.h>
#include <stdio.h>

#define TL_OBJ_MAGIC 0x544C4F42u
#define TL_I64_MAGIC 0x544C3634u
#define TL_I64_META "tinderloft.int64"

typedef int (*tl_dispatch_fn)(lua_State *L, int id);
static tl_dispatch_fn g_dispatch;

typedef struct { uint32_t magic; int32_t handle; } tl_obj;
typedef struct { uint32_t magic; uint32_t pad; int64_t value; } tl_i64;
typedef struct { int *items; int count; int cap; } tl_queue;

void tl_set_dispatch(tl_dispatch_fn fn) { g_dispatch = fn; }

static const char *key_name(lua_State *L, int idx)
{
    if (lua_type(L, idx) == LUA_TSTRING || lua_type(L, idx) == LUA_TNUMBER) {
        lua_pushvalue(L, idx);
        return lua_tostring(L, -1);
    }
    return luaL_typename(L, idx);
}

static int tl_raise(lua_State *L)
{
    if (lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

static int tl_trampoline(lua_State *L)
{
    int n = g_dispatch(L, (int)lua_tointeger(L, lua_upvalueindex(1)));
    if (n < 0) return tl_raise(L);
    return n;
}

void tl_pushhostfunction(lua_State *L, int id)
{
    lua_pushinteger(L, id);
    lua_pushcclosure(L, tl_trampoline, 1);
}

/* ---- protected calls ---- */

static int tl_traceback(lua_State *L)
{
    if (!lua_isstring(L, 1)) return 1;
    lua_getfield(L, LUA_GLOBALSINDEX, "debug");
    if (!lua_istable(L, -1)) { lua_pop(L, 1); return 1; }
    lua_getfield(L, -1, "traceback");
    if (!lua_isfunction(L, -1)) { lua_pop(L, 2); return 1; }
    lua_pushvalue(L, 1);
    lua_pushinteger(L, 2);
    lua_call(L, 2, 1);
    return 1;
}

void tl_pushtraceback(lua_State *L) { lua_pushcfunction(L, tl_traceback); }

/* Calls the function below the nargs arguments with the handler stored at registry[handler]. */
int tl_pcall(lua_State *L, int nargs, int nresults, int handler)
{
    int base = lua_gettop(L) - nargs;
    int status;
    lua_rawgeti(L, LUA_REGISTRYINDEX, handler);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

/* ---- host objects ---- */

static int tl_gc(lua_State *L)
{
    tl_queue *q = (tl_queue *)lua_touserdata(L, lua_upvalueindex(1));
    tl_obj *o = (tl_obj *)lua_touserdata(L, 1);
    if (o == NULL || lua_objlen(L, 1) != sizeof(tl_obj) || o->magic != TL_OBJ_MAGIC) return 0;
    o->magic = 0;
    if (q->count == q->cap) {
        int cap = q->cap ? q->cap * 2 : 256;
        int *items = (int *)realloc(q->items, sizeof(int) * (size_t)cap);
        if (items == NULL) return 0;
        q->items = items;
        q->cap = cap;
    }
    q->items[q->count++] = o->handle;
    return 0;
}

tl_queue *tl_queue_new(void) { return (tl_queue *)calloc(1, sizeof(tl_queue)); }

void tl_queue_free(tl_queue *q)
{
    if (q == NULL) return;
    free(q->items);
    free(q);
}

/* Moves up to max released handles out of the queue; returns how many. */
int tl_queue_take(tl_queue *q, int *out, int max)
{
    int n = q->count < max ? q->count : max;
    memcpy(out, q->items, sizeof(int) * (size_t)n);
    memmove(q->items, q->items + n, sizeof(int) * (size_t)(q->count - n));
    q->count -= n;
    return n;
}

void tl_pushgc(lua_State *L, tl_queue *q)
{
    lua_pushlightuserdata(L, q);
    lua_pushcclosure(L, tl_gc, 1);
}

/* Pushes the live userdata of a handle from the weak cache; 0 (nothing pushed) when it is gone. */
int tl_pushcached(lua_State *L, int handle, int cache)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, cache);
    lua_rawgeti(L, -1, handle);
    if (lua_isnil(L, -1)) { lua_pop(L, 2); return 0; }
    lua_remove(L, -2);
    return 1;
}

void tl_pushnewobject(lua_State *L, int handle, int meta, int cache)
{
    tl_obj *o = (tl_obj *)lua_newuserdata(L, sizeof(tl_obj));
    o->magic = TL_OBJ_MAGIC;
    o->handle = handle;
    lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
    lua_setmetatable(L, -2);
    lua_rawgeti(L, LUA_REGISTRYINDEX, cache);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, handle);
    lua_pop(L, 1);
}

/* The handle of a host object at idx, or -1 when the value is not one. */
int tl_tohandle(lua_State *L, int idx)
{
    tl_obj *o;
    if (lua_type(L, idx) != LUA_TUSERDATA) return -1;
    o = (tl_obj *)lua_touserdata(L, idx);
    if (lua_objlen(L, idx) != sizeof(tl_obj) || o->magic != TL_OBJ_MAGIC) return -1;
    return o->handle;
}

/* Instance __index. Upvalues: methods, getters, indexer (or nil). */
static int tl_index(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) return 1;
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    }
    lua_pop(L, 1);
    if (lua_type(L, 2) == LUA_TNUMBER && !lua_isnil(L, lua_upvalueindex(3))) {
        lua_pushvalue(L, lua_upvalueindex(3));
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 2);
        lua_call(L, 2, 1);
        return 1;
    }
    return 0;
}

/* Instance __newindex. Upvalues: setters, getters, indexer setter (or nil), class name. */
static int tl_newindex(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, 2, 0);
        return 0;
    }
    lua_pop(L, 1);
    if (lua_type(L, 2) == LUA_TNUMBER && !lua_isnil(L, lua_upvalueindex(3))) {
        lua_pushvalue(L, lua_upvalueindex(3));
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 2);
        lua_pushvalue(L, 3);
        lua_call(L, 3, 0);
        return 0;
    }
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    if (!lua_isnil(L, -1))
        return luaL_error(L, "%s.%s is read-only", lua_tostring(L, lua_upvalueindex(4)), lua_tostring(L, 2));
    return luaL_error(L, "%s has no field %s", lua_tostring(L, lua_upvalueindex(4)), key_name(L, 2));
}

void tl_pushindex(lua_State *L) { lua_pushcclosure(L, tl_index, 3); }
void tl_pushnewindex(lua_State *L) { lua_pushcclosure(L, tl_newindex, 4); }

/* Class table __index. Upvalues: static getters, base class table (or nil). */
static int tl_static_index(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) {
        lua_call(L, 0, 1);
        return 1;
    }
    lua_pop(L, 1);
    if (lua_isnil(L, lua_upvalueindex(2))) return 0;
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    return 1;
}

/* Class table __newindex. Upvalues: static setters, static getters, class name, base class table. */
static int tl_static_newindex(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, 3);
        lua_call(L, 1, 0);
        return 0;
    }
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    if (!lua_isnil(L, -1))
        return luaL_error(L, "%s.%s is read-only", lua_tostring(L, lua_upvalueindex(3)), lua_tostring(L, 2));
    lua_pop(L, 1);
    if (!lua_isnil(L, lua_upvalueindex(4))) {
        lua_pushvalue(L, 2);
        lua_gettable(L, lua_upvalueindex(4));
        if (!lua_isnil(L, -1)) {
            /* an inherited static: let the base class table take the write */
            lua_pop(L, 1);
            lua_pushvalue(L, 2);
            lua_pushvalue(L, 3);
            lua_settable(L, lua_upvalueindex(4));
            return 0;
        }
        lua_pop(L, 1);
    }
    return luaL_error(L, "%s has no field %s", lua_tostring(L, lua_upvalueindex(3)), key_name(L, 2));
}

void tl_pushstaticindex(lua_State *L) { lua_pushcclosure(L, tl_static_index, 2); }
void tl_pushstaticnewindex(lua_State *L) { lua_pushcclosure(L, tl_static_newindex, 4); }

/* ---- 64-bit integers ---- */

static int64_t i64_arg(lua_State *L, int idx)
{
    int t = lua_type(L, idx);
    if (t == LUA_TNUMBER) return (int64_t)lua_tonumber(L, idx);
    if (t == LUA_TSTRING) {
        const char *s = lua_tostring(L, idx);
        char *end;
        long long v;
        errno = 0;
        v = strtoll(s, &end, 10);
        if (errno != 0 || end == s || *end != '\0') luaL_argerror(L, idx, "not a 64-bit integer");
        return (int64_t)v;
    }
    if (t == LUA_TUSERDATA && lua_objlen(L, idx) == sizeof(tl_i64)) {
        tl_i64 *p = (tl_i64 *)lua_touserdata(L, idx);
        if (p->magic == TL_I64_MAGIC) return p->value;
    }
    luaL_typerror(L, idx, "int64");
    return 0;
}

void tl_pushint64(lua_State *L, int64_t v)
{
    tl_i64 *p = (tl_i64 *)lua_newuserdata(L, sizeof(tl_i64));
    p->magic = TL_I64_MAGIC;
    p->pad = 0;
    p->value = v;
    luaL_getmetatable(L, TL_I64_META);
    lua_setmetatable(L, -2);
}

/* 1 with *out set when idx holds an int64, a number or a decimal text. */
int tl_toint64(lua_State *L, int idx, int64_t *out)
{
    int t = lua_type(L, idx);
    if (t == LUA_TNUMBER) { *out = (int64_t)lua_tonumber(L, idx); return 1; }
    if (t == LUA_TUSERDATA && lua_objlen(L, idx) == sizeof(tl_i64)) {
        tl_i64 *p = (tl_i64 *)lua_touserdata(L, idx);
        if (p->magic != TL_I64_MAGIC) return 0;
        *out = p->value;
        return 1;
    }
    if (t == LUA_TSTRING) {
        const char *s = lua_tostring(L, idx);
        char *end;
        long long v;
        errno = 0;
        v = strtoll(s, &end, 10);
        if (errno != 0 || end == s || *end != '\0') return 0;
        *out = (int64_t)v;
        return 1;
    }
    return 0;
}

int tl_isint64(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(tl_i64)) return 0;
    return ((tl_i64 *)lua_touserdata(L, idx))->magic == TL_I64_MAGIC;
}

static int i64_add(lua_State *L) { tl_pushint64(L, (int64_t)((uint64_t)i64_arg(L, 1) + (uint64_t)i64_arg(L, 2))); return 1; }
static int i64_sub(lua_State *L) { tl_pushint64(L, (int64_t)((uint64_t)i64_arg(L, 1) - (uint64_t)i64_arg(L, 2))); return 1; }
static int i64_mul(lua_State *L) { tl_pushint64(L, (int64_t)((uint64_t)i64_arg(L, 1) * (uint64_t)i64_arg(L, 2))); return 1; }
static int i64_div(lua_State *L)
{
    int64_t a = i64_arg(L, 1), b = i64_arg(L, 2);
    if (b == 0) return luaL_error(L, "int64 division by zero");
    if (a == INT64_MIN && b == -1) { tl_pushint64(L, INT64_MIN); return 1; }
    tl_pushint64(L, a / b);
    return 1;
}
static int i64_mod(lua_State *L)
{
    int64_t a = i64_arg(L, 1), b = i64_arg(L, 2);
    if (b == 0) return luaL_error(L, "int64 division by zero");
    if (b == -1) { tl_pushint64(L, 0); return 1; }
    tl_pushint64(L, a % b);
    return 1;
}
static int i64_unm(lua_State *L) { tl_pushint64(L, (int64_t)(0 - (uint64_t)i64_arg(L, 1))); return 1; }
static int i64_eq(lua_State *L) { lua_pushboolean(L, i64_arg(L, 1) == i64_arg(L, 2)); return 1; }
static int i64_lt(lua_State *L) { lua_pushboolean(L, i64_arg(L, 1) < i64_arg(L, 2)); return 1; }
static int i64_le(lua_State *L) { lua_pushboolean(L, i64_arg(L, 1) <= i64_arg(L, 2)); return 1; }
static int i64_tostring(lua_State *L)
{
    char buf[32];
    snprintf(buf, sizeof buf, "%lld", (long long)i64_arg(L, 1));
    lua_pushstring(L, buf);
    return 1;
}
static int i64_concat(lua_State *L)
{
    int i;
    for (i = 1; i <= 2; i++) {
        if (tl_isint64(L, i)) {
            char buf[32];
            snprintf(buf, sizeof buf, "%lld", (long long)((tl_i64 *)lua_touserdata(L, i))->value);
            lua_pushstring(L, buf);
        } else {
            lua_pushvalue(L, i);
        }
    }
    lua_concat(L, 2);
    return 1;
}
static int i64_new(lua_State *L) { tl_pushint64(L, lua_isnoneornil(L, 1) ? 0 : i64_arg(L, 1)); return 1; }
static int i64_tonumber(lua_State *L) { lua_pushnumber(L, (lua_Number)i64_arg(L, 1)); return 1; }
static int i64_is(lua_State *L) { lua_pushboolean(L, tl_isint64(L, 1)); return 1; }

/* Makes the int64 metatable and leaves the global module table "int64" on the stack. */
void tl_openint64(lua_State *L)
{
    static const luaL_Reg meta[] = {
        {"__add", i64_add}, {"__sub", i64_sub}, {"__mul", i64_mul}, {"__div", i64_div},
        {"__mod", i64_mod}, {"__unm", i64_unm}, {"__eq", i64_eq}, {"__lt", i64_lt},
        {"__le", i64_le}, {"__tostring", i64_tostring}, {"__concat", i64_concat}, {NULL, NULL}
    };
    static const luaL_Reg funcs[] = {
        {"new", i64_new}, {"tonumber", i64_tonumber}, {"tostring", i64_tostring}, {"is", i64_is}, {NULL, NULL}
    };
    luaL_newmetatable(L, TL_I64_META);
    luaL_register(L, NULL, meta);
    lua_pushliteral(L, "int64");
    lua_setfield(L, -2, "__name");
    lua_pop(L, 1);
    luaL_register(L, "int64", funcs);
}

static int tl_openint64_cf(lua_State *L) { tl_openint64(L); return 1; }
lua_CFunction tl_int64_opener(void) { return tl_openint64_cf; }
