/* sproto.core: zero-packing. Groups of 8 bytes become a bitmap of their non-zero bytes, or join
   a raw run of up to 256 groups when they are (almost) full. */
#include <string.h>
#include "sproto.h"

void pack_bytes(struct out *o, const unsigned char *src, size_t len)
{
    size_t i, groups = (len + 7) / 8;
    size_t run = 0;       /* offset of the open run's FF byte */
    int runopen = 0, runlen = 0;
    reserve(o, len + 2 * ((len + 2047) / 2048) + 2 + 8);
    for (i = 0; i < groups; i++) {
        unsigned char g[8] = { 0 };
        size_t n = len - i * 8 < 8 ? len - i * 8 : 8;
        int c = 0, k;
        memcpy(g, src + i * 8, n);
        for (k = 0; k < 8; k++) c += g[k] != 0;
        if ((!runopen && c == 8) || (runopen && c >= 6)) {
            if (!runopen) {
                unsigned char *h = grow(o, 2);
                h[0] = 0xff;
                run = o->len - 2;
                runopen = 1;
                runlen = 0;
            }
            memcpy(grow(o, 8), g, 8);
            o->b->p[run + 1] = (unsigned char)runlen++;
            if (runlen == 256) runopen = 0;
        } else {
            size_t at = o->len;
            runopen = 0;
            *grow(o, 1) = 0;
            for (k = 0; k < 8; k++)
                if (g[k]) {
                    o->b->p[at] |= (unsigned char)(1u << k);
                    *grow(o, 1) = g[k];
                }
        }
    }
}

/* 0 when the stream ends inside a group or a run. */
int unpack_bytes(struct out *o, const unsigned char *src, size_t len)
{
    size_t i = 0;
    while (i < len) {
        unsigned tag = src[i++];
        if (tag == 0xff) {
            size_t n;
            if (i >= len) return 0;
            n = ((size_t)src[i++] + 1) * 8;
            if (len - i < n) return 0;
            memcpy(grow(o, n), src + i, n);
            i += n;
        } else {
            unsigned char *d = grow(o, 8);
            int k;
            for (k = 0; k < 8; k++) {
                if (tag & (1u << k)) {
                    if (i >= len) return 0;
                    d[k] = src[i++];
                } else {
                    d[k] = 0;
                }
            }
        }
    }
    return 1;
}
