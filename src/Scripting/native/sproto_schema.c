/* sproto.core: reading binary schemas. The schema is itself a message, read with the same
   bounded reader that decoding uses, and checked so that every index and tag it gives is sound. */
#include <math.h>
#include <stdlib.h>
#include <string.h>
#include "sproto.h"

int reader_init(struct reader *r, const unsigned char *msg, size_t size)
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
int reader_next(struct reader *r, struct item *it)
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
int next_element(const unsigned char **p, size_t *remain, const unsigned char **elem, size_t *len)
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

void free_sproto(struct sproto *s)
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

struct sproto *import_schema(const unsigned char *msg, size_t size)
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

struct field *find_tag(const struct stype *t, long tag)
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
