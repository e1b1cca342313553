/* sproto.core: encoding Lua tables into messages. It runs inside a protected call, so its own
   errors go through guarded_error. */
#include <lauxlib.h>
#include <math.h>
#include <string.h>
#include <stdlib.h>
#include "sproto.h"

static void out_error(struct out *o, const char *msg)
{
    if (o->guarded) guarded_error(o->L, "%s", msg);
    luaL_error(o->L, "%s", msg);
}

void reserve(struct out *o, size_t more)
{
    size_t need, cap;
    unsigned char *p;
    if (more > MAX_BUFFER || o->len + more > MAX_BUFFER) out_error(o, "object is too large (>16777216)");
    need = o->len + more;
    if (need <= o->b->cap) return;
    cap = o->b->cap ? o->b->cap : 2050;
    while (cap < need) cap = cap + cap / 2;
    if (cap > MAX_BUFFER) cap = MAX_BUFFER;
    p = (unsigned char *)realloc(o->b->p, cap);
    if (p == NULL) out_error(o, "not enough memory");
    o->b->p = p;
    o->b->cap = cap;
}

unsigned char *grow(struct out *o, size_t n)
{
    unsigned char *p;
    reserve(o, n);
    p = o->b->p + o->len;
    o->len += n;
    return p;
}

static void encode_struct(struct out *o, const struct stype *t, int idx, int depth);

/* The C cast lua_tointeger does on x86-64, without its undefined cases. */
static int64_t to_i64(double d)
{
    if (d >= -9223372036854775808.0 && d < 9223372036854775808.0) return (int64_t)d;
    return INT64_MIN;
}

static const char *type_of(lua_State *L, int idx) { return lua_typename(L, lua_type(L, idx)); }

static int64_t int_value(lua_State *L, const struct stype *t, const struct field *f, int idx, int index)
{
    if (f->decimal) {
        double x = lua_tonumber(L, idx) * f->scale;
        return to_i64(round(x));
    }
    if (!lua_isnumber(L, idx))
        guarded_error(L, "%s.%s[%d] is not an integer (Is a %s)", t->name, f->name, index, type_of(L, idx));
    return to_i64(lua_tonumber(L, idx));
}

static const char *str_value(lua_State *L, const struct stype *t, const struct field *f, int idx, int index, size_t *len)
{
    if (lua_type(L, idx) != LUA_TSTRING)
        guarded_error(L, "%s.%s[%d] is not a string (Is a %s)", t->name, f->name, index, type_of(L, idx));
    return lua_tolstring(L, idx, len);
}

static int bool_value(lua_State *L, const struct stype *t, const struct field *f, int idx, int index)
{
    if (lua_type(L, idx) != LUA_TBOOLEAN)
        guarded_error(L, "%s.%s[%d] is not a boolean (Is a %s)", t->name, f->name, index, type_of(L, idx));
    return lua_toboolean(L, idx);
}

static void put_item(struct out *o, const void *p, size_t n)
{
    unsigned char *d = grow(o, 4 + n);
    wr32(d, (uint32_t)n);
    if (n) memcpy(d + 4, p, n);
}

/* A struct element of an array: u32 length, then the nested message. */
static void put_struct(struct out *o, const struct stype *st, int idx, int depth)
{
    size_t at;
    grow(o, 4);
    at = o->len;
    encode_struct(o, st, idx, depth);
    wr32(o->b->p + at - 4, (uint32_t)(o->len - at));
}

/* One element of an array at stack index idx, appended to the array's content. */
static void put_element(struct out *o, const struct stype *t, const struct field *f, int idx, int index, int depth, int *wide)
{
    lua_State *L = o->L;
    size_t n;
    const char *s;
    switch (f->type) {
    case T_INTEGER: {
        int64_t v = int_value(L, t, f, idx, index);
        if (v < INT32_MIN || v > INT32_MAX) *wide = 1;
        wr64(grow(o, 8), (uint64_t)v);
        break;
    }
    case T_DOUBLE: {
        double d = lua_tonumber(L, idx);
        uint64_t bits;
        memcpy(&bits, &d, 8);
        wr64(grow(o, 8), bits);
        break;
    }
    case T_BOOLEAN: *grow(o, 1) = (unsigned char)bool_value(L, t, f, idx, index); break;
    case T_STRING:
        s = str_value(L, t, f, idx, index, &n);
        put_item(o, s, n);
        break;
    default: put_struct(o, f->st, idx, depth + 1); break;
    }
}

/* A map entry: the element struct with the key and the value at the stack top (key below). */
static void put_pair(struct out *o, const struct field *f, int depth)
{
    lua_State *L = o->L;
    int top = lua_gettop(L);
    lua_createtable(L, 0, 2);
    lua_pushvalue(L, top - 1);
    lua_setfield(L, -2, f->st->f[0].name);
    lua_pushvalue(L, top);
    lua_setfield(L, -2, f->st->f[1].name);
    put_struct(o, f->st, lua_gettop(L), depth + 1);
    lua_settop(L, top);
}

/* Calls __pairs when the table has one; leaves iterator, state and control on the stack. */
static int push_pairs(lua_State *L, int idx)
{
    if (luaL_getmetafield(L, idx, "__pairs")) {
        lua_pushvalue(L, idx);
        lua_call(L, 1, 3);
        return 1;
    }
    return 0;
}

/* The content of an array field for the table at stack index idx. */
static void encode_array(struct out *o, const struct stype *t, const struct field *f, int idx, int depth)
{
    lua_State *L = o->L;
    size_t start;
    int wide = 0, count = 0;
    int ok = lua_istable(L, idx);
    if (!ok && lua_type(L, idx) == LUA_TUSERDATA && lua_getmetatable(L, idx)) {
        lua_pop(L, 1);
        ok = 1;
    }
    if (!ok)
        guarded_error(L, "%s.%s(%d) should be a table or an userdata with metamethods (Is a %s)", t->name, f->name, 1, type_of(L, idx));
    luaL_checkstack(L, 8, NULL);
    grow(o, 4);
    start = o->len;
    if (f->type == T_INTEGER || f->type == T_DOUBLE) grow(o, 1);
    if (f->map || f->key >= 0) {
        /* walk with next, or with __pairs; the key stays below the value for the next step */
        int custom = push_pairs(L, idx);
        if (!custom) lua_pushnil(L);
        for (;;) {
            if (custom) {
                lua_pushvalue(L, -3);
                lua_pushvalue(L, -3);
                lua_pushvalue(L, -3);
                lua_call(L, 2, 2);
                if (lua_isnil(L, -2)) { lua_pop(L, 5); break; }
                lua_pushvalue(L, -2);
                lua_replace(L, -4);
            } else if (!lua_next(L, idx)) {
                break;
            }
            count++;
            if (f->map) put_pair(o, f, depth);
            else put_struct(o, f->st, lua_gettop(L), depth + 1);
            lua_pop(L, custom ? 2 : 1);
        }
    } else {
        for (;;) {
            lua_pushinteger(L, count + 1);
            lua_gettable(L, idx);
            if (lua_isnil(L, -1)) { lua_pop(L, 1); break; }
            count++;
            put_element(o, t, f, lua_gettop(L), count, depth, &wide);
            lua_pop(L, 1);
        }
    }
    if (count == 0) {
        o->len = start;
    } else if (f->type == T_INTEGER) {
        unsigned char *p = o->b->p + start;
        p[0] = wide ? 8 : 4;
        if (!wide) {
            int i;
            for (i = 0; i < count; i++) memmove(p + 1 + 4 * i, p + 1 + 8 * i, 4);
            o->len = start + 1 + 4 * (size_t)count;
        }
    } else if (f->type == T_DOUBLE) {
        o->b->p[start] = 8;
    }
    wr32(o->b->p + start - 4, (uint32_t)(o->len - start));
}

/* Encodes the struct type t from the table at stack index idx into the buffer. */
static void encode_struct(struct out *o, const struct stype *t, int idx, int depth)
{
    lua_State *L = o->L;
    size_t header = o->len, data;
    int i, words = 0;
    long last = -1;
    unsigned char *w;
    if (depth >= MAX_DEPTH) guarded_error(L, "The table is too deep");
    luaL_checkstack(L, 8, NULL);
    /* room for the most words the fields can need: one skip and one value each */
    grow(o, 2 + 4 * (size_t)t->n);
    data = o->len;
    for (i = 0; i < t->n; i++) {
        const struct field *f = &t->f[i];
        unsigned value = 0;  /* inline word, 0 for a data item */
        lua_getfield(L, idx, f->name);
        if (lua_isnil(L, -1)) { lua_pop(L, 1); continue; }
        if (f->array) {
            encode_array(o, t, f, lua_gettop(L), depth);
        } else {
            switch (f->type) {
            case T_INTEGER: {
                int64_t v = int_value(L, t, f, -1, 0);
                if (v >= 0 && v <= 0x7ffe) value = (unsigned)(v + 1) * 2;
                else if (v >= INT32_MIN && v <= INT32_MAX) { unsigned char *d = grow(o, 8); wr32(d, 4); wr32(d + 4, (uint32_t)v); }
                else { unsigned char *d = grow(o, 12); wr32(d, 8); wr64(d + 4, (uint64_t)v); }
                break;
            }
            case T_BOOLEAN: value = bool_value(L, t, f, -1, 0) ? 4 : 2; break;
            case T_DOUBLE: {
                double d = lua_tonumber(L, -1);
                uint64_t bits;
                unsigned char *p = grow(o, 12);
                memcpy(&bits, &d, 8);
                wr32(p, 8);
                wr64(p + 4, bits);
                break;
            }
            case T_STRING: {
                size_t n;
                const char *s = str_value(L, t, f, -1, 0, &n);
                put_item(o, s, n);
                break;
            }
            default: put_struct(o, f->st, lua_gettop(L), depth + 1); break;
            }
        }
        lua_pop(L, 1);
        w = o->b->p + header + 2;
        if (f->tag - last > 1) {
            unsigned skip = (unsigned)(f->tag - last - 1) * 2 - 1;
            if (skip > 0xffff) guarded_error(L, "%s.%s: tag gap too large to encode", t->name, f->name);
            wr16(w + 2 * words++, skip);
        }
        wr16(w + 2 * words++, value);
        last = f->tag;
    }
    wr16(o->b->p + header, (unsigned)words);
    /* close the gap between the words written and the room kept for them */
    {
        size_t used = 2 + 2 * (size_t)words, kept = data - header;
        if (used < kept) {
            memmove(o->b->p + header + used, o->b->p + data, o->len - data);
            o->len -= kept - used;
        }
    }
}

/* The protected body of an encode: arguments (struct out *, table). */
int encode_protected(lua_State *L)
{
    struct out *o = (struct out *)lua_touserdata(L, 1);
    encode_struct(o, o->t, 2, 0);
    return 0;
}
