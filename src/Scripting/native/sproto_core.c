/* sproto.core: binary schemas, the sproto wire encoding and zero-packing for Lua 5.1.
   Messages come from the network, so every read is bounded by the buffer it reads and every
   malformed message is a Lua error. Handles are light userdata, checked against the schemas this
   state holds, so a stale or forged handle is an argument error instead of a wild pointer. */
#include <lua.h>
#include <lauxlib.h>
#include <math.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define T_INTEGER 0
#define T_BOOLEAN 1
#define T_STRING 2
#define T_DOUBLE 3
#define T_STRUCT 4

#define MAX_DEPTH 64
#define MAX_BUFFER 0x1000000
#define SLOTS 16
#define OWNER_KEY "tinderloft.sproto.core"

struct stype;

struct field {
    int tag;
    int type;      /* T_* */
    int array;
    int map;
    int key;       /* main-index tag, -1 without */
    int binary;    /* strings: 1 for binary */
    int decimal;   /* integers: 0, or the precision p */
    double scale;  /* 10^p */
    char *name;
    struct stype *st;
};

struct stype {
    char *name;
    int n;
    int base;      /* tag of field 0 when the tags run without gaps, else -1 */
    struct field *f;
};

struct proto {
    char *name;
    int tag;
    int confirm;
    struct stype *request;
    struct stype *response;
};

struct sproto {
    int type_n, proto_n;
    struct stype *types;
    struct proto *protos;
    int refs;      /* states holding it plus slots; guarded by the slot lock */
};

/* The schemas one Lua state holds; freed with the state. */
struct owner {
    int n, cap;
    struct sproto **list;
};

/* A growing scratch buffer per state; Lua errors may leave it at any size. busy marks an encode
   in progress, during which a metamethod may call back into the module. */
struct scratch {
    unsigned char *p;
    size_t cap;
    int busy;
};

static pthread_mutex_t slot_lock = PTHREAD_MUTEX_INITIALIZER;
static struct sproto *slots[SLOTS];

/* ---- little-endian helpers ---- */

static unsigned rd16(const unsigned char *p) { return p[0] | (unsigned)p[1] << 8; }
static uint32_t rd32(const unsigned char *p)
{
    return p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24;
}
static uint64_t rd64(const unsigned char *p) { return rd32(p) | (uint64_t)rd32(p + 4) << 32; }
static void wr16(unsigned char *p, unsigned v) { p[0] = v & 0xff; p[1] = (v >> 8) & 0xff; }
static void wr32(unsigned char *p, uint32_t v)
{
    p[0] = v & 0xff; p[1] = (v >> 8) & 0xff; p[2] = (v >> 16) & 0xff; p[3] = (v >> 24) & 0xff;
}
static void wr64(unsigned char *p, uint64_t v) { wr32(p, (uint32_t)v); wr32(p + 4, (uint32_t)(v >> 32)); }

/* The C cast lua_tointeger does on x86-64, without its undefined cases. */
static int64_t to_i64(double d)
{
    if (d >= -9223372036854775808.0 && d < 9223372036854775808.0) return (int64_t)d;
    return INT64_MIN;
}

/* ---- reading one message's field words ---- */

struct reader {
    const unsigned char *words;
    int n, idx;
    long tag;
    const unsigned char *data;  /* next data item */
    size_t remain;
};

struct item {
    long tag;
    int inl;                    /* 1: inline value in value */
    long value;
    const unsigned char *p;     /* data item bytes */
    size_t len;
};

static int reader_init(struct reader *r, const unsigned char *msg, size_t size)
{
    if (size < 2) return 0;
    r->n = (int)rd16(msg);
    if ((size_t)r->n * 2 > size - 2) return 0;
    r->words = msg + 2;
    r->idx = 0;
    r->tag = -1;
    r->data = msg + 2 + (size_t)r->n * 2;
    r->remain = size - 2 - (size_t)r->n * 2;
    return 1;
}

/* 1 with the next field, 0 at the end, -1 when the message is malformed. */
static int reader_next(struct reader *r, struct item *it)
{
    while (r->idx < r->n) {
        unsigned w = rd16(r->words + 2 * r->idx++);
        r->tag++;
        if (w & 1) { r->tag += w / 2; continue; }
        it->tag = r->tag;
        if (w != 0) {
            it->inl = 1;
            it->value = (long)(w / 2) - 1;
            it->p = NULL;
            it->len = 0;
            return 1;
        }
        if (r->remain < 4) return -1;
        it->len = rd32(r->data);
        if (it->len > r->remain - 4) return -1;
        it->inl = 0;
        it->value = -1;
        it->p = r->data + 4;
        r->data += 4 + it->len;
        r->remain -= 4 + it->len;
        return 1;
    }
    return 0;
}

/* Walks the u32-length-prefixed elements of an array item. */
static int next_element(const unsigned char **p, size_t *remain, const unsigned char **elem, size_t *len)
{
    if (*remain == 0) return 0;
    if (*remain < 4) return -1;
    *len = rd32(*p);
    if (*len > *remain - 4) return -1;
    *elem = *p + 4;
    *p += 4 + *len;
    *remain -= 4 + *len;
    return 1;
}

/* ---- schema import ---- */

static void free_sproto(struct sproto *s)
{
    int i, j;
    if (s == NULL) return;
    for (i = 0; i < s->type_n; i++) {
        free(s->types[i].name);
        for (j = 0; j < s->types[i].n; j++) free(s->types[i].f[j].name);
        free(s->types[i].f);
    }
    for (i = 0; i < s->proto_n; i++) free(s->protos[i].name);
    free(s->types);
    free(s->protos);
    free(s);
}

static char *dup_name(const struct item *it)
{
    char *s;
    if (it->inl || memchr(it->p, 0, it->len) != NULL) return NULL;
    s = (char *)malloc(it->len + 1);
    if (s == NULL) return NULL;
    memcpy(s, it->p, it->len);
    s[it->len] = 0;
    return s;
}

static int count_elements(const unsigned char *p, size_t size)
{
    const unsigned char *e;
    size_t len;
    int n = 0, r;
    while ((r = next_element(&p, &size, &e, &len)) == 1) n++;
    return r < 0 ? -1 : n;
}

static int import_field(struct sproto *s, struct field *f, const unsigned char *msg, size_t size)
{
    struct reader r;
    struct item it;
    int res, buildin = -1;
    long type = -1;
    memset(f, 0, sizeof *f);
    f->tag = -1;
    f->key = -1;
    if (!reader_init(&r, msg, size)) return 0;
    while ((res = reader_next(&r, &it)) == 1) {
        if (it.tag == 0) {
            if (f->name != NULL || (f->name = dup_name(&it)) == NULL) return 0;
            continue;
        }
        if (!it.inl) return 0;
        switch (it.tag) {
        case 1: buildin = (int)it.value; break;
        case 2: type = it.value; break;
        case 3: f->tag = (int)it.value; break;
        case 4: f->array = it.value != 0; break;
        case 5: f->key = (int)it.value; break;
        case 6: f->map = it.value != 0; break;
        default: return 0;
        }
    }
    if (res < 0 || f->name == NULL || f->tag < 0) return 0;
    if (buildin >= 0) {
        if (buildin >= T_STRUCT) return 0;
        f->type = buildin;
        if (buildin == T_INTEGER && type > 0) {
            if (type > 18) return 0; /* 10^p must stay exact in 64 bits */
            f->decimal = (int)type;
            f->scale = pow(10.0, (double)type);
        } else if (buildin == T_STRING && type == 1) {
            f->binary = 1;
        } else if (type > 0 || ((buildin == T_BOOLEAN || buildin == T_DOUBLE) && type >= 0)) {
            return 0;
        }
    } else {
        if (type < 0 || type >= s->type_n) return 0;
        f->type = T_STRUCT;
        f->st = &s->types[type];
    }
    if ((f->map || f->key >= 0) && !(f->array && f->type == T_STRUCT)) return 0;
    return 1;
}

static int import_type(struct sproto *s, struct stype *t, const unsigned char *msg, size_t size)
{
    struct reader r;
    struct item it, fields = { 0 };
    int res, i, have_fields = 0;
    if (!reader_init(&r, msg, size) || r.n < 1 || r.n > 2) return 0;
    for (i = 0; i < r.n; i++)
        if (rd16(r.words + 2 * i) != 0) return 0;
    while ((res = reader_next(&r, &it)) == 1) {
        if (it.tag == 0) {
            if ((t->name = dup_name(&it)) == NULL) return 0;
        } else {
            fields = it;
            have_fields = 1;
        }
    }
    if (res < 0 || t->name == NULL) return 0;
    if (!have_fields) return 1;
    t->n = count_elements(fields.p, fields.len);
    if (t->n < 0) return 0;
    if (t->n == 0) return 1;
    t->f = (struct field *)calloc((size_t)t->n, sizeof(struct field));
    if (t->f == NULL) { t->n = 0; return 0; }
    {
        const unsigned char *p = fields.p, *e;
        size_t remain = fields.len, len;
        for (i = 0; i < t->n; i++) {
            next_element(&p, &remain, &e, &len);
            if (!import_field(s, &t->f[i], e, len)) { t->n = i + 1; return 0; }
            if (i > 0 && t->f[i].tag <= t->f[i - 1].tag) { t->n = i + 1; return 0; }
        }
    }
    t->base = t->f[t->n - 1].tag - t->f[0].tag == t->n - 1 ? t->f[0].tag : -1;
    return 1;
}

static int import_proto(struct sproto *s, struct proto *p, const unsigned char *msg, size_t size)
{
    struct reader r;
    struct item it;
    int res;
    p->tag = -1;
    if (!reader_init(&r, msg, size)) return 0;
    while ((res = reader_next(&r, &it)) == 1) {
        if (it.tag == 0) {
            if (p->name != NULL || (p->name = dup_name(&it)) == NULL) return 0;
            continue;
        }
        if (!it.inl) return 0;
        switch (it.tag) {
        case 1: p->tag = (int)it.value; break;
        case 2:
        case 3:
            if (it.value >= s->type_n) return 0;
            if (it.tag == 2) p->request = &s->types[it.value];
            else p->response = &s->types[it.value];
            break;
        case 4: p->confirm = it.value != 0; break;
        default: return 0;
        }
    }
    return res == 0 && p->name != NULL && p->tag >= 0;
}

static struct field *find_tag(const struct stype *t, long tag);

/* Main indices and maps must name fields their element type really has. */
static int check_links(struct sproto *s)
{
    int i, j;
    for (i = 0; i < s->type_n; i++)
        for (j = 0; j < s->types[i].n; j++) {
            struct field *f = &s->types[i].f[j];
            if (f->map) {
                if (f->st->n != 2 || f->st->f[0].array || f->st->f[0].type == T_STRUCT) return 0;
            } else if (f->key >= 0) {
                struct field *k = find_tag(f->st, f->key);
                if (k == NULL || k->array || k->type == T_STRUCT) return 0;
            }
        }
    return 1;
}

static struct sproto *import_schema(const unsigned char *msg, size_t size)
{
    struct reader r;
    struct item it, types = { 0 }, protos = { 0 };
    struct sproto *s;
    int res, i, have_protos = 0;
    const unsigned char *p, *e;
    size_t remain, len;
    if (size < 4 || !reader_init(&r, msg, size) || r.n < 1 || r.n > 2) return NULL;
    for (i = 0; i < r.n; i++)
        if (rd16(r.words + 2 * i) != 0) return NULL;
    while ((res = reader_next(&r, &it)) == 1) {
        if (it.tag == 0) types = it;
        else { protos = it; have_protos = 1; }
    }
    if (res < 0) return NULL;
    s = (struct sproto *)calloc(1, sizeof *s);
    if (s == NULL) return NULL;
    s->type_n = count_elements(types.p, types.len);
    s->proto_n = have_protos ? count_elements(protos.p, protos.len) : 0;
    if (s->type_n < 0 || s->proto_n < 0) { s->type_n = s->proto_n = 0; free_sproto(s); return NULL; }
    s->types = (struct stype *)calloc((size_t)s->type_n + 1, sizeof(struct stype));
    s->protos = (struct proto *)calloc((size_t)s->proto_n + 1, sizeof(struct proto));
    if (s->types == NULL || s->protos == NULL) { s->type_n = s->proto_n = 0; free_sproto(s); return NULL; }
    p = types.p;
    remain = types.len;
    for (i = 0; i < s->type_n; i++) {
        next_element(&p, &remain, &e, &len);
        if (!import_type(s, &s->types[i], e, len)) { free_sproto(s); return NULL; }
    }
    p = protos.p;
    remain = protos.len;
    for (i = 0; i < s->proto_n; i++) {
        next_element(&p, &remain, &e, &len);
        if (!import_proto(s, &s->protos[i], e, len)) { free_sproto(s); return NULL; }
    }
    if (!check_links(s)) { free_sproto(s); return NULL; }
    return s;
}

static struct field *find_tag(const struct stype *t, long tag)
{
    int lo = 0, hi = t->n - 1;
    if (t->base >= 0) {
        long i = tag - t->base;
        return i >= 0 && i < t->n ? &t->f[i] : NULL;
    }
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        if (t->f[mid].tag == tag) return &t->f[mid];
        if (t->f[mid].tag < tag) lo = mid + 1;
        else hi = mid - 1;
    }
    return NULL;
}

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

static int owner_add(struct owner *o, struct sproto *s)
{
    if (owner_find(o, s) >= 0) return 1;
    if (o->n == o->cap) {
        int cap = o->cap ? o->cap * 2 : 4;
        struct sproto **list = (struct sproto **)realloc(o->list, sizeof(*list) * (size_t)cap);
        if (list == NULL) return 0;
        o->list = list;
        o->cap = cap;
    }
    pthread_mutex_lock(&slot_lock);
    s->refs++;
    pthread_mutex_unlock(&slot_lock);
    o->list[o->n++] = s;
    return 1;
}

static int owner_gc(lua_State *L)
{
    struct owner *o = (struct owner *)lua_touserdata(L, 1);
    int i;
    for (i = 0; i < o->n; i++) release(o->list[i]);
    free(o->list);
    o->list = NULL;
    o->n = o->cap = 0;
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

/* ---- output buffer ---- */

struct out {
    lua_State *L;
    struct scratch *b;
    size_t len;
    const struct stype *t;
    int guarded;           /* inside the protected encode: raise through guarded_error */
};

/* Errors of the protected encode travel as { message, marker } so that l_encode can give them
   its caller's position, as a direct luaL_error would. */
static const char error_marker = 0;

static void guarded_error(lua_State *L, const char *fmt, ...)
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

static void out_error(struct out *o, const char *msg)
{
    if (o->guarded) guarded_error(o->L, "%s", msg);
    luaL_error(o->L, "%s", msg);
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

static void reserve(struct out *o, size_t more)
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

static unsigned char *grow(struct out *o, size_t n)
{
    unsigned char *p;
    reserve(o, n);
    p = o->b->p + o->len;
    o->len += n;
    return p;
}

/* ---- encode ---- */

static void encode_struct(struct out *o, const struct stype *t, int idx, int depth);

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

static int encode_protected(lua_State *L)
{
    struct out *o = (struct out *)lua_touserdata(L, 1);
    encode_struct(o, o->t, 2, 0);
    return 0;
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
    lua_pushcfunction(L, encode_protected);
    lua_pushlightuserdata(L, &o);
    lua_pushvalue(L, 2);
    status = lua_pcall(L, 2, 0, 0);
    if (shared) o.b->busy = 0;
    if (status != 0) {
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
        return lua_error(L);
    }
    lua_pushlstring(L, (const char *)o.b->p, o.len);
    return 1;
}

/* ---- decode ---- */

static int decode_struct(lua_State *L, const struct stype *t, const unsigned char *msg, size_t size, int depth);

static void decode_fail(lua_State *L) { luaL_error(L, "decode error"); }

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
        if (f->map) luaL_error(L, "Can't find key field in [%s]", f->name);
        luaL_error(L, "Can't find main index (tag=%d) in [%s]", f->key, f->name);
    }
    if (f->map) {
        lua_getfield(L, -2, f->st->f[1].name);
        if (lua_isnil(L, -1)) luaL_error(L, "Can't find value field in [%s]", f->name);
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
static int decode_struct(lua_State *L, const struct stype *t, const unsigned char *msg, size_t size, int depth)
{
    struct reader r;
    struct item it;
    int res;
    if (depth >= MAX_DEPTH) luaL_error(L, "The table is too deep");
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
    int valid, next, used;
    struct stype *t = to_type(L, 1, &valid);
    size_t len;
    const unsigned char *p;
    if (!valid) return luaL_argerror(L, 1, "Need a sproto_type object");
    if (t == NULL) return 0;
    p = data_arg(L, 2, &len, &next);
    if (lua_istable(L, next)) lua_settop(L, next);
    else { lua_settop(L, next - 1); lua_createtable(L, 0, t->n); }
    used = decode_struct(L, t, p, len, 0);
    lua_pushinteger(L, used);
    return 2;
}

/* ---- pack and unpack ---- */

static int l_pack(lua_State *L)
{
    int next;
    size_t len, i, groups;
    const unsigned char *src = data_arg(L, 1, &len, &next);
    struct out o;
    size_t run = 0;       /* offset of the open run's FF byte */
    int runopen = 0, runlen = 0;
    o.L = L;
    o.b = take_scratch(L);
    o.len = 0;
    o.guarded = 0;
    groups = (len + 7) / 8;
    reserve(&o, len + 2 * ((len + 2047) / 2048) + 2 + 8);
    for (i = 0; i < groups; i++) {
        unsigned char g[8] = { 0 };
        size_t n = len - i * 8 < 8 ? len - i * 8 : 8;
        int c = 0, k;
        memcpy(g, src + i * 8, n);
        for (k = 0; k < 8; k++) c += g[k] != 0;
        if ((!runopen && c == 8) || (runopen && c >= 6)) {
            if (!runopen) {
                unsigned char *h = grow(&o, 2);
                h[0] = 0xff;
                run = o.len - 2;
                runopen = 1;
                runlen = 0;
            }
            memcpy(grow(&o, 8), g, 8);
            o.b->p[run + 1] = (unsigned char)runlen++;
            if (runlen == 256) runopen = 0;
        } else {
            size_t at = o.len;
            runopen = 0;
            *grow(&o, 1) = 0;
            for (k = 0; k < 8; k++)
                if (g[k]) {
                    o.b->p[at] |= (unsigned char)(1u << k);
                    *grow(&o, 1) = g[k];
                }
        }
    }
    lua_pushlstring(L, (const char *)o.b->p, o.len);
    return 1;
}

static int l_unpack(lua_State *L)
{
    int next;
    size_t len, i = 0;
    const unsigned char *src = data_arg(L, 1, &len, &next);
    struct out o;
    o.L = L;
    o.b = take_scratch(L);
    o.len = 0;
    o.guarded = 0;
    while (i < len) {
        unsigned tag = src[i++];
        if (tag == 0xff) {
            size_t n;
            if (i >= len) return luaL_error(L, "Invalid unpack stream");
            n = ((size_t)src[i++] + 1) * 8;
            if (len - i < n) return luaL_error(L, "Invalid unpack stream");
            memcpy(grow(&o, n), src + i, n);
            i += n;
        } else {
            unsigned char *d = grow(&o, 8);
            int k;
            for (k = 0; k < 8; k++) {
                if (tag & (1u << k)) {
                    if (i >= len) return luaL_error(L, "Invalid unpack stream");
                    d[k] = src[i++];
                } else {
                    d[k] = 0;
                }
            }
        }
    }
    lua_pushlstring(L, (const char *)o.b->p, o.len);
    return 1;
}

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
    o->list[i] = o->list[--o->n];
    release(s);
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
        struct owner *o;
        struct scratch *b;
        lua_pop(L, 1);
        lua_createtable(L, 2, 0);
        o = (struct owner *)lua_newuserdata(L, sizeof *o);
        memset(o, 0, sizeof *o);
        lua_createtable(L, 0, 1);
        lua_pushcfunction(L, owner_gc);
        lua_setfield(L, -2, "__gc");
        lua_setmetatable(L, -2);
        lua_rawseti(L, -2, 1);
        b = (struct scratch *)lua_newuserdata(L, sizeof *b);
        memset(b, 0, sizeof *b);
        lua_createtable(L, 0, 1);
        lua_pushcfunction(L, scratch_gc);
        lua_setfield(L, -2, "__gc");
        lua_setmetatable(L, -2);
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
