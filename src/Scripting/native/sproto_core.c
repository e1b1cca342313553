/* sproto.core for Lua 5.1: the handles and the functions scripts call. The schema reader, the
   encoder, the decoder and the packer have files of their own. Messages come from the network,
   so every read is bounded by the buffer it reads and every malformed message is a Lua error.
   Handles are light userdata, checked against the schemas this state holds, so a stale or
   forged handle is an argument error instead of a wild pointer. */
#include <lua.h>
#include <lauxlib.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include "sproto.h"

#define SLOTS 16
#define OWNER_KEY "tinderloft.sproto.core"

/* The schemas one Lua state holds; freed with the state. A schema deleted while an encode or
   decode runs (a metamethod may delete it) waits in dead until no call is active. */
struct owner {
    int n, cap;
    struct sproto **list;
    int dead_n, dead_cap;
    struct sproto **dead;
    int active;
};

static pthread_mutex_t slot_lock = PTHREAD_MUTEX_INITIALIZER;
static struct sproto *slots[SLOTS];

/* ---- handles ---- */

static struct owner *get_owner(lua_State *L) { return (struct owner *)lua_touserdata(L, lua_upvalueindex(1)); }

static struct scratch *get_scratch(lua_State *L) { return (struct scratch *)lua_touserdata(L, lua_upvalueindex(2)); }

static int owner_find(struct owner *o, struct sproto *s)
{
    int i;
    for (i = 0; i < o->n; i++)
        if (o->list[i] == s) return i;
    return -1;
}

static void release(struct sproto *s)
{
    int last;
    pthread_mutex_lock(&slot_lock);
    last = --s->refs == 0;
    pthread_mutex_unlock(&slot_lock);
    if (last) free_sproto(s);
}

/* Appends s to a growing list; 0 when memory runs out. */
static int append(struct sproto ***list, int *n, int *cap, struct sproto *s)
{
    if (*n == *cap) {
        int c = *cap ? *cap * 2 : 4;
        struct sproto **l = (struct sproto **)realloc(*list, sizeof(*l) * (size_t)c);
        if (l == NULL) return 0;
        *list = l;
        *cap = c;
    }
    (*list)[(*n)++] = s;
    return 1;
}

static int owner_add(struct owner *o, struct sproto *s)
{
    if (owner_find(o, s) >= 0) return 1;
    if (!append(&o->list, &o->n, &o->cap, s)) return 0;
    pthread_mutex_lock(&slot_lock);
    s->refs++;
    pthread_mutex_unlock(&slot_lock);
    return 1;
}

static void bury(struct owner *o)
{
    while (o->dead_n > 0) release(o->dead[--o->dead_n]);
}

static int owner_gc(lua_State *L)
{
    struct owner *o = (struct owner *)lua_touserdata(L, 1);
    int i;
    for (i = 0; i < o->n; i++) release(o->list[i]);
    bury(o);
    free(o->list);
    free(o->dead);
    o->list = o->dead = NULL;
    o->n = o->cap = o->dead_n = o->dead_cap = 0;
    return 0;
}

static int scratch_gc(lua_State *L)
{
    struct scratch *b = (struct scratch *)lua_touserdata(L, 1);
    free(b->p);
    b->p = NULL;
    b->cap = 0;
    return 0;
}

static struct sproto *check_sproto(lua_State *L, int idx, const char *msg)
{
    struct sproto *s = (struct sproto *)lua_touserdata(L, idx);
    if (!lua_islightuserdata(L, idx) || s == NULL || owner_find(get_owner(L), s) < 0) luaL_argerror(L, idx, msg);
    return s;
}

/* A TYPE of a schema this state holds, NULL for the null type or nil. */
static struct stype *to_type(lua_State *L, int idx, int *valid)
{
    struct owner *o = get_owner(L);
    struct stype *t;
    int i;
    *valid = 1;
    if (lua_isnoneornil(L, idx)) return NULL;
    if (!lua_islightuserdata(L, idx)) { *valid = 0; return NULL; }
    t = (struct stype *)lua_touserdata(L, idx);
    if (t == NULL) return NULL;
    for (i = 0; i < o->n; i++) {
        struct sproto *s = o->list[i];
        uintptr_t at = (uintptr_t)t, first = (uintptr_t)s->types;
        if (at >= first && at < first + (uintptr_t)s->type_n * sizeof *t && (at - first) % sizeof *t == 0) return t;
    }
    *valid = 0;
    return NULL;
}

static struct stype *check_type(lua_State *L, int idx)
{
    int valid;
    struct stype *t = to_type(L, idx, &valid);
    if (t == NULL) luaL_argerror(L, idx, "Need a sproto_type object");
    return t;
}

/* The state's scratch buffer, or a temporary one on the stack while an encode holds it. */
static struct scratch *take_scratch(lua_State *L)
{
    struct scratch *b = get_scratch(L);
    if (!b->busy) return b;
    b = (struct scratch *)lua_newuserdata(L, sizeof *b);
    memset(b, 0, sizeof *b);
    lua_getmetatable(L, lua_upvalueindex(2));
    lua_setmetatable(L, -2);
    return b;
}

/* ---- encode, decode, pack ---- */

/* Errors of encode and decode travel as { message, marker } out of their protected call, so
   that call_guarded can give them its caller's position, as a direct luaL_error would. */
static const char error_marker = 0;

void guarded_error(lua_State *L, const char *fmt, ...)
{
    va_list ap;
    lua_createtable(L, 2, 0);
    va_start(ap, fmt);
    lua_pushvfstring(L, fmt, ap);
    va_end(ap);
    lua_rawseti(L, -2, 1);
    lua_pushlightuserdata(L, (void *)&error_marker);
    lua_rawseti(L, -2, 2);
    lua_error(L);
}

/* Runs body(ud, table) protected, counted as active so that no schema is freed under it.
   Returns the pcall status, with a failure's error (own messages given the caller's position)
   on the stack for the caller to raise once it has cleaned up. */
static int call_guarded(lua_State *L, lua_CFunction body, void *ud, int table)
{
    struct owner *o = get_owner(L);
    int status;
    lua_pushcfunction(L, body);
    lua_pushlightuserdata(L, ud);
    lua_pushvalue(L, table);
    o->active++;
    status = lua_pcall(L, 2, 0, 0);
    if (--o->active == 0) bury(o);
    if (status == 0) return 0;
    if (lua_istable(L, -1)) {
        lua_rawgeti(L, -1, 2);
        if (lua_touserdata(L, -1) == (void *)&error_marker) {
            luaL_where(L, 1);
            lua_rawgeti(L, -3, 1);
            lua_concat(L, 2);
        } else {
            lua_pop(L, 1);
        }
    }
    return status;
}

static int l_encode(lua_State *L)
{
    int valid, status, shared;
    struct stype *t = to_type(L, 1, &valid);
    struct out o;
    if (!valid) return luaL_argerror(L, 1, "Need a sproto_type object");
    if (t == NULL) {
        if (!lua_isnoneornil(L, 2)) {
            lua_pushfstring(L, "nil expected, got %s", luaL_typename(L, 2));
            return luaL_argerror(L, 2, lua_tostring(L, -1));
        }
        lua_pushliteral(L, "");
        return 1;
    }
    luaL_checktype(L, 2, LUA_TTABLE);
    lua_settop(L, 2);
    o.L = L;
    o.b = take_scratch(L);
    o.len = 0;
    o.t = t;
    o.guarded = 1;
    shared = o.b == get_scratch(L);
    if (shared) o.b->busy = 1;
    status = call_guarded(L, encode_protected, &o, 2);
    if (shared) o.b->busy = 0;
    if (status != 0) return lua_error(L);
    lua_pushlstring(L, (const char *)o.b->p, o.len);
    return 1;
}

/* The data argument at idx: a string, or a userdata followed by its size. */
static const unsigned char *data_arg(lua_State *L, int idx, size_t *len, int *next)
{
    int t = lua_type(L, idx);
    if (t == LUA_TSTRING) {
        *next = idx + 1;
        return (const unsigned char *)lua_tolstring(L, idx, len);
    }
    if (t == LUA_TUSERDATA || t == LUA_TLIGHTUSERDATA) {
        lua_Integer n = luaL_checkinteger(L, idx + 1);
        const unsigned char *p = (const unsigned char *)lua_touserdata(L, idx);
        if (n < 0 || (t == LUA_TUSERDATA && (size_t)n > lua_objlen(L, idx)) || (n > 0 && p == NULL))
            luaL_argerror(L, idx + 1, "size out of range");
        *len = (size_t)n;
        *next = idx + 2;
        return p;
    }
    luaL_argerror(L, idx, "Need a string or userdata");
    return NULL;
}

static int l_decode(lua_State *L)
{
    int valid, next;
    struct decode_args a;
    if ((a.t = to_type(L, 1, &valid)) == NULL) {
        if (!valid) return luaL_argerror(L, 1, "Need a sproto_type object");
        return 0;
    }
    a.p = data_arg(L, 2, &a.len, &next);
    if (lua_istable(L, next)) lua_settop(L, next);
    else { lua_settop(L, next - 1); lua_createtable(L, 0, a.t->n); }
    if (call_guarded(L, decode_protected, &a, lua_gettop(L)) != 0) return lua_error(L);
    lua_pushinteger(L, a.used);
    return 2;
}

/* Packs or unpacks the data argument through a scratch buffer. */
static int repack(lua_State *L, int unpacking)
{
    int next;
    size_t len;
    const unsigned char *src = data_arg(L, 1, &len, &next);
    struct out o;
    o.L = L;
    o.b = take_scratch(L);
    o.len = 0;
    o.guarded = 0;
    if (!unpacking) pack_bytes(&o, src, len);
    else if (!unpack_bytes(&o, src, len)) return luaL_error(L, "Invalid unpack stream");
    lua_pushlstring(L, (const char *)o.b->p, o.len);
    return 1;
}

static int l_pack(lua_State *L) { return repack(L, 0); }
static int l_unpack(lua_State *L) { return repack(L, 1); }

/* ---- schema objects ---- */

static int l_newproto(lua_State *L)
{
    size_t len;
    const char *bin = luaL_checklstring(L, 1, &len);
    struct sproto *s = import_schema((const unsigned char *)bin, len);
    if (s == NULL) return 0;
    if (!owner_add(get_owner(L), s)) {
        free_sproto(s);
        return luaL_error(L, "not enough memory");
    }
    lua_pushlightuserdata(L, s);
    return 1;
}

static int l_deleteproto(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto object");
    struct owner *o = get_owner(L);
    int i = owner_find(o, s);
    if (o->active > 0 && !append(&o->dead, &o->dead_n, &o->dead_cap, s)) return luaL_error(L, "not enough memory");
    o->list[i] = o->list[--o->n];
    if (o->active == 0) release(s);
    return 0;
}

static const char *type_label(const struct field *f)
{
    static const char *names[] = { "integer", "boolean", "string", "double" };
    if (f->type == T_STRUCT) return f->st->name;
    if (f->binary) return "binary";
    return names[f->type];
}

static int l_dumpproto(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto_type object");
    int i, j;
    printf("=== %d types ===\n", s->type_n);
    for (i = 0; i < s->type_n; i++) {
        printf("%s\n", s->types[i].name);
        for (j = 0; j < s->types[i].n; j++) {
            const struct field *f = &s->types[i].f[j];
            printf("\t%s (%d) %s%s", f->name, f->tag, f->array ? "*" : "", type_label(f));
            if (f->decimal) printf("(%d)", f->decimal);
            if (f->map) printf("()");
            else if (f->key >= 0) printf("(key=%d)", f->key);
            printf("\n");
        }
    }
    printf("=== %d protocol ===\n", s->proto_n);
    for (i = 0; i < s->proto_n; i++) {
        const struct proto *p = &s->protos[i];
        printf("\t%s (%d) request:%s", p->name, p->tag, p->request ? p->request->name : "(null)");
        if (p->response) printf(" response:%s", p->response->name);
        else if (p->confirm) printf(" response nil");
        printf("\n");
    }
    fflush(stdout);
    return 0;
}

static int l_querytype(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto object");
    const char *name = luaL_checkstring(L, 2);
    int i;
    for (i = 0; i < s->type_n; i++)
        if (strcmp(s->types[i].name, name) == 0) {
            lua_pushlightuserdata(L, &s->types[i]);
            return 1;
        }
    return 0;
}

static struct proto *find_proto_tag(struct sproto *s, lua_Number tag)
{
    int lo = 0, hi = s->proto_n - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        if (s->protos[mid].tag == tag) return &s->protos[mid];
        if (s->protos[mid].tag < tag) lo = mid + 1;
        else hi = mid - 1;
    }
    return NULL;
}

static int l_protocol(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto_type object");
    struct proto *p = NULL;
    int i;
    if (lua_type(L, 2) == LUA_TNUMBER) {
        p = find_proto_tag(s, lua_tonumber(L, 2));
        if (p == NULL) return 0;
        lua_pushstring(L, p->name);
    } else if (lua_type(L, 2) == LUA_TSTRING) {
        const char *name = lua_tostring(L, 2);
        for (i = 0; i < s->proto_n; i++)
            if (strcmp(s->protos[i].name, name) == 0) { p = &s->protos[i]; break; }
        if (p == NULL) return 0;
        lua_pushinteger(L, p->tag);
    } else {
        return luaL_argerror(L, 2, "Should be number or string");
    }
    if (p->request) lua_pushlightuserdata(L, p->request);
    else lua_pushnil(L);
    if (p->response) lua_pushlightuserdata(L, p->response);
    else if (p->confirm) lua_pushlightuserdata(L, NULL);
    else lua_pushnil(L);
    return 3;
}

static int slot_arg(lua_State *L, int idx)
{
    lua_Integer slot = luaL_optinteger(L, idx, 0);
    if (slot < 0 || slot >= SLOTS) luaL_error(L, "Invalid global slot index %d", (int)slot);
    return (int)slot;
}

/* The slots are shared by every state of the process; a slot holds its schema alive. */
static int l_saveproto(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto object");
    int slot = slot_arg(L, 2);
    struct sproto *old;
    pthread_mutex_lock(&slot_lock);
    s->refs++;
    old = slots[slot];
    slots[slot] = s;
    pthread_mutex_unlock(&slot_lock);
    if (old) release(old);
    return 0;
}

static int l_loadproto(lua_State *L)
{
    int slot = slot_arg(L, 1);
    struct sproto *s;
    pthread_mutex_lock(&slot_lock);
    s = slots[slot];
    if (s) s->refs++;  /* held while this state adopts it */
    pthread_mutex_unlock(&slot_lock);
    if (s == NULL) return luaL_error(L, "nil sproto at index %d", slot);
    if (!owner_add(get_owner(L), s)) {
        release(s);
        return luaL_error(L, "not enough memory");
    }
    release(s);
    lua_pushlightuserdata(L, s);
    return 1;
}

static void push_default(lua_State *L, const struct field *f)
{
    switch (f->type) {
    case T_INTEGER: lua_pushinteger(L, 0); break;
    case T_DOUBLE: lua_pushnumber(L, 0.0); break;
    case T_BOOLEAN: lua_pushboolean(L, 0); break;
    case T_STRING: lua_pushliteral(L, ""); break;
    default: lua_pushstring(L, f->st->name); break;
    }
}

static int l_default(lua_State *L)
{
    struct stype *t = check_type(L, 1);
    int i;
    lua_createtable(L, 0, t->n);
    for (i = 0; i < t->n; i++) {
        const struct field *f = &t->f[i];
        lua_pushstring(L, f->name);
        if (f->array) {
            lua_createtable(L, 0, 1);
            push_default(L, f);
            lua_setfield(L, -2, "__array");
        } else if (f->type == T_STRUCT) {
            lua_createtable(L, 0, 1);
            lua_pushstring(L, f->st->name);
            lua_setfield(L, -2, "__type");
        } else {
            push_default(L, f);
        }
        lua_rawset(L, -3);
    }
    return 1;
}

/* Pushes a zeroed userdata that gc frees. */
static void new_collected(lua_State *L, size_t size, lua_CFunction gc)
{
    memset(lua_newuserdata(L, size), 0, size);
    lua_createtable(L, 0, 1);
    lua_pushcfunction(L, gc);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
}

int luaopen_sproto_core(lua_State *L)
{
    static const luaL_Reg funcs[] = {
        { "newproto", l_newproto }, { "deleteproto", l_deleteproto }, { "dumpproto", l_dumpproto },
        { "querytype", l_querytype }, { "decode", l_decode }, { "protocol", l_protocol },
        { "loadproto", l_loadproto }, { "saveproto", l_saveproto }, { "default", l_default },
        { "encode", l_encode }, { "pack", l_pack }, { "unpack", l_unpack }, { NULL, NULL }
    };
    const luaL_Reg *r;
    lua_getfield(L, LUA_REGISTRYINDEX, OWNER_KEY);
    if (lua_isnil(L, -1)) {
        lua_pop(L, 1);
        lua_createtable(L, 2, 0);
        new_collected(L, sizeof(struct owner), owner_gc);
        lua_rawseti(L, -2, 1);
        new_collected(L, sizeof(struct scratch), scratch_gc);
        lua_rawseti(L, -2, 2);
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, OWNER_KEY);
    }
    lua_createtable(L, 0, 12);
    for (r = funcs; r->name; r++) {
        lua_rawgeti(L, -2, 1);
        lua_rawgeti(L, -3, 2);
        lua_pushcclosure(L, r->func, 2);
        lua_setfield(L, -2, r->name);
    }
    lua_remove(L, -2);
    return 1;
}
