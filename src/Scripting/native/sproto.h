/* Shared by the files of the sproto.core module: the loaded schema, the wire reader, the
   output buffer and the entry points of each part. */
#ifndef TL_SPROTO_H
#define TL_SPROTO_H

#include <lua.h>
#include <stddef.h>
#include <stdint.h>

#define T_INTEGER 0
#define T_BOOLEAN 1
#define T_STRING 2
#define T_DOUBLE 3
#define T_STRUCT 4

#define MAX_DEPTH 64
#define MAX_BUFFER 0x1000000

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

/* A growing scratch buffer per state; Lua errors may leave it at any size. busy marks an encode
   in progress, during which a metamethod may call back into the module. */
struct scratch {
    unsigned char *p;
    size_t cap;
    int busy;
};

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

struct out {
    lua_State *L;
    struct scratch *b;
    size_t len;
    const struct stype *t;
    int guarded;           /* inside encode_protected: raise through guarded_error */
};

/* little-endian reads and writes */
static inline unsigned rd16(const unsigned char *p) { return p[0] | (unsigned)p[1] << 8; }
static inline uint32_t rd32(const unsigned char *p)
{
    return p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24;
}
static inline uint64_t rd64(const unsigned char *p) { return rd32(p) | (uint64_t)rd32(p + 4) << 32; }
static inline void wr16(unsigned char *p, unsigned v) { p[0] = v & 0xff; p[1] = (v >> 8) & 0xff; }
static inline void wr32(unsigned char *p, uint32_t v)
{
    p[0] = v & 0xff; p[1] = (v >> 8) & 0xff; p[2] = (v >> 16) & 0xff; p[3] = (v >> 24) & 0xff;
}
static inline void wr64(unsigned char *p, uint64_t v) { wr32(p, (uint32_t)v); wr32(p + 4, (uint32_t)(v >> 32)); }

struct decode_args {
    const struct stype *t;
    const unsigned char *p;
    size_t len;
    int used;
};

/* sproto_core.c: raises inside encode_protected and decode_protected */
void guarded_error(lua_State *L, const char *fmt, ...);

/* sproto_schema.c */
int reader_init(struct reader *r, const unsigned char *msg, size_t size);
int reader_next(struct reader *r, struct item *it);
int next_element(const unsigned char **p, size_t *remain, const unsigned char **elem, size_t *len);
struct sproto *import_schema(const unsigned char *msg, size_t size);
void free_sproto(struct sproto *s);
struct field *find_tag(const struct stype *t, long tag);

/* sproto_encode.c */
void reserve(struct out *o, size_t more);
unsigned char *grow(struct out *o, size_t n);
int encode_protected(lua_State *L);

/* sproto_decode.c */
int decode_struct(lua_State *L, const struct stype *t, const unsigned char *msg, size_t size, int depth);
int decode_protected(lua_State *L);

/* sproto_pack.c */
void pack_bytes(struct out *o, const unsigned char *src, size_t len);
int unpack_bytes(struct out *o, const unsigned char *src, size_t len);

#endif
