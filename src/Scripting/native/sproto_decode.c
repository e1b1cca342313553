/* sproto.core: decoding messages into Lua tables. Every item is checked against the bytes
   left before it is read; nesting is bounded. It runs inside a protected call, so its own
   errors go through guarded_error. */
#include <lauxlib.h>
#include <string.h>
#include "sproto.h"

static void decode_fail(lua_State *L) { guarded_error(L, "decode error"); }

static void push_int(lua_State *L, const struct field *f, int64_t v)
{
    if (f->decimal) lua_pushnumber(L, (lua_Number)v / f->scale);
    else lua_pushnumber(L, (lua_Number)v);
}

static int64_t read_int(lua_State *L, const unsigned char *p, size_t len)
{
    if (len == 4) return (int32_t)rd32(p);
    if (len == 8) return (int64_t)rd64(p);
    decode_fail(L);
    return 0;
}

static double read_double(const unsigned char *p)
{
    uint64_t bits = rd64(p);
    double d;
    memcpy(&d, &bits, 8);
    return d;
}

/* Pushes the struct element of an array as a new table. */
static void push_struct(lua_State *L, const struct stype *st, const unsigned char *p, size_t len, int depth)
{
    lua_createtable(L, 0, st->n);
    decode_struct(L, st, p, len, depth + 1);
}

/* Stores the element struct at the stack top into the table below it, by its key. */
static void store_keyed(lua_State *L, const struct field *f)
{
    const struct field *kf = f->map ? &f->st->f[0] : find_tag(f->st, f->key);
    lua_getfield(L, -1, kf->name);
    if (lua_isnil(L, -1)) {
        if (f->map) guarded_error(L, "Can't find key field in [%s]", f->name);
        guarded_error(L, "Can't find main index (tag=%d) in [%s]", f->key, f->name);
    }
    if (f->map) {
        lua_getfield(L, -2, f->st->f[1].name);
        if (lua_isnil(L, -1)) guarded_error(L, "Can't find value field in [%s]", f->name);
        lua_rawset(L, -4);
        lua_pop(L, 1);
    } else {
        lua_insert(L, -2);
        lua_rawset(L, -3);
    }
}

static void decode_array(lua_State *L, const struct field *f, const unsigned char *p, size_t len, int depth)
{
    int i = 0;
    switch (f->type) {
    case T_INTEGER:
    case T_DOUBLE: {
        size_t w, n, k;
        if (len <= 1) { lua_newtable(L); return; }
        w = p[0];
        if ((w != 4 && w != 8) || (f->type == T_DOUBLE && w != 8) || (len - 1) % w != 0) decode_fail(L);
        n = (len - 1) / w;
        lua_createtable(L, (int)n, 0);
        for (k = 0; k < n; k++) {
            const unsigned char *e = p + 1 + k * w;
            if (f->type == T_DOUBLE) lua_pushnumber(L, read_double(e));
            else push_int(L, f, read_int(L, e, w));
            lua_rawseti(L, -2, (int)k + 1);
        }
        return;
    }
    case T_BOOLEAN: {
        size_t k;
        lua_createtable(L, (int)len, 0);
        for (k = 0; k < len; k++) {
            lua_pushboolean(L, p[k] != 0);
            lua_rawseti(L, -2, (int)k + 1);
        }
        return;
    }
    default: {
        const unsigned char *e;
        size_t elen;
        int r;
        lua_newtable(L);
        while ((r = next_element(&p, &len, &e, &elen)) == 1) {
            if (f->type == T_STRING) {
                lua_pushlstring(L, (const char *)e, elen);
                lua_rawseti(L, -2, ++i);
            } else {
                push_struct(L, f->st, e, elen, depth);
                if (f->map || f->key >= 0) store_keyed(L, f);
                else lua_rawseti(L, -2, ++i);
            }
        }
        if (r < 0) decode_fail(L);
    }
    }
}

/* Decodes msg into the table at the stack top; returns the bytes the message takes. */
int decode_struct(lua_State *L, const struct stype *t, const unsigned char *msg, size_t size, int depth)
{
    struct reader r;
    struct item it;
    int res;
    if (depth >= MAX_DEPTH) guarded_error(L, "The table is too deep");
    luaL_checkstack(L, 8, NULL);
    if (!reader_init(&r, msg, size)) decode_fail(L);
    while ((res = reader_next(&r, &it)) == 1) {
        const struct field *f = find_tag(t, it.tag);
        if (f == NULL) continue;
        if (f->array || f->type == T_DOUBLE || f->type == T_STRING || f->type == T_STRUCT) {
            if (it.inl) decode_fail(L);
        } else if (f->type == T_BOOLEAN && !it.inl) {
            decode_fail(L);
        }
        if (f->array) {
            decode_array(L, f, it.p, it.len, depth);
        } else {
            switch (f->type) {
            case T_INTEGER:
                if (it.inl) push_int(L, f, it.value);
                else push_int(L, f, read_int(L, it.p, it.len));
                break;
            case T_BOOLEAN: lua_pushboolean(L, it.value != 0); break;
            case T_DOUBLE:
                if (it.len != 8) decode_fail(L);
                lua_pushnumber(L, read_double(it.p));
                break;
            case T_STRING: lua_pushlstring(L, (const char *)it.p, it.len); break;
            default: push_struct(L, f->st, it.p, it.len, depth); break;
            }
        }
        lua_setfield(L, -2, f->name);
    }
    if (res < 0) decode_fail(L);
    return (int)(r.data - msg);
}

/* The protected body of a decode: arguments (struct decode_args *, result table). */
int decode_protected(lua_State *L)
{
    struct decode_args *a = (struct decode_args *)lua_touserdata(L, 1);
    a->used = decode_struct(L, a->t, a->p, a->len, 0);
    return 0;
}
