#!/usr/bin/env python3
"""Writes the demo content's generated art and sound (PNG and WAV), using only the standard library.
Run it again after changing it; the files it writes are committed."""
import math, os, struct, wave, zlib

here = os.path.dirname(os.path.abspath(__file__))

def png(path, w, h, pixel):
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

def tone(path, freq, seconds, rate=22050, volume=0.4, fade=True):
    n = int(rate * seconds)
    frames = bytearray()
    for i in range(n):
        env = (1 - i / n) if fade else 1.0
        frames += struct.pack("<h", int(32767 * volume * env * math.sin(2 * math.pi * freq * i / rate)))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
        w.writeframes(bytes(frames))

# A 64x64 background: a blue-green gradient with a light border.
def bg(x, y):
    if x in (0, 63) or y in (0, 63):
        return (230, 230, 230, 255)
    return (20 + 2 * y, 80 + x * 2, 160, 255)
png(os.path.join(here, "bundles/ui_common/bg_main.png"), 64, 64, bg)

# A 32x16 sheet of two 16x16 icons: a red potion (left) and a green leaf (right).
def items(x, y):
    cx = 8 if x < 16 else 24
    d = math.hypot(x + 0.5 - cx, y + 0.5 - 9)
    if x < 16:
        if 6 <= x <= 9 and 1 <= y <= 4: return (200, 200, 220, 255)
        return (210, 30, 40, 255) if d < 6 else (0, 0, 0, 0)
    return (40, 170, 60, 255) if abs((x - 16) - y) < 4 and 2 <= y <= 14 else (0, 0, 0, 0)
png(os.path.join(here, "bundles/atlas/icons/items.png"), 32, 16, items)

# A 24x40 tree for the object template: trunk and crown.
def tree(x, y):
    if y >= 28 and 10 <= x <= 13: return (110, 70, 30, 255)
    if math.hypot(x + 0.5 - 12, y + 0.5 - 14) < 11: return (30, 130 + (x * 3) % 40, 50, 255)
    return (0, 0, 0, 0)
png(os.path.join(here, "bundles/map/trees/oak.png"), 24, 40, tree)

tone(os.path.join(here, "bundles/sound/hit.wav"), 880, 0.15)

# The demo map: a ground tile, cubes of two floors and the hero, in the 24 by 12 diamond of a cell.
CUBE, TOP, RISE = 24, 12, 14

def in_diamond(px, py, cx, cy):
    return abs(px - cx) / (CUBE / 2) + abs(py - cy) / (TOP / 2) <= 1

def shade(c, f):
    return (int(c[0] * f), int(c[1] * f), int(c[2] * f), 255)

def tile(c):
    def px(x, y):
        fx, fy = x + 0.5, y + 0.5
        if not in_diamond(fx, fy, CUBE / 2, TOP / 2): return (0, 0, 0, 0)
        edge = not in_diamond(fx + 1.5, fy, CUBE / 2, TOP / 2) or not in_diamond(fx - 1.5, fy, CUBE / 2, TOP / 2)
        return shade(c, 0.6) if edge else c
    return px

def cube(c):
    def px(x, y):
        fx, fy = x + 0.5, y + 0.5
        if in_diamond(fx, fy, CUBE / 2, TOP / 2):
            edge = not in_diamond(fx + 1.2, fy, CUBE / 2, TOP / 2) or not in_diamond(fx - 1.2, fy, CUBE / 2, TOP / 2)
            return shade(c, 0.45) if edge else c
        if fx < CUBE / 2:
            top = TOP / 2 + fx * 0.5
            if top <= fy < top + RISE:
                return shade(c, 0.35) if fx < 1.2 or fy > top + RISE - 1.2 else shade(c, 0.75)
        else:
            top = TOP - (fx - CUBE / 2) * 0.5
            if top <= fy < top + RISE:
                return shade(c, 0.3) if fx > CUBE - 1.2 or fy > top + RISE - 1.2 else shade(c, 0.55)
        return (0, 0, 0, 0)
    return px

def hero(x, y):
    dx, dy = x - 4.5, y - 3.5
    if dx * dx + dy * dy <= 10: return (240, 200, 160, 255)
    if 7 <= y < 15 and 1 <= x <= 8: return (220, 60, 60, 255)
    if y >= 15 and x in (2, 3, 6, 7): return (40, 40, 60, 255)
    return (0, 0, 0, 0)

png(os.path.join(here, "bundles/map/iso/tile.png"), CUBE, TOP, tile((70, 130, 80, 255)))
png(os.path.join(here, "bundles/map/iso/block_low.png"), CUBE, TOP + RISE, cube((196, 150, 96, 255)))
png(os.path.join(here, "bundles/map/iso/block_high.png"), CUBE, TOP + RISE, cube((110, 150, 200, 255)))
png(os.path.join(here, "bundles/map/iso/hero.png"), 10, 22, hero)

# The picture that only the content server has: a banner shown once the update brought it. Its
# grain keeps the file large enough (about 0.2 MB) for the size question to show a number.
seed = [12345]
def grain():
    seed[0] = (seed[0] * 1103515245 + 12345) & 0x7FFFFFFF
    return seed[0] >> 16 & 0x3F
def banner(x, y):
    if x in (0, 1, 318, 319) or y in (0, 1, 158, 159): return (255, 255, 255, 255)
    g = grain()
    return (200 + g // 2, 90 + y // 2 + g, 30 + g, 255)
png(os.path.join(here, "published/bundles/news/banner.png"), 320, 160, banner)

# The background music: a short loop of four notes.
def melody(path, notes, note_seconds, rate=22050, volume=0.25):
    frames = bytearray()
    for f in notes:
        n = int(rate * note_seconds)
        for i in range(n):
            env = min(1.0, i / 400, (n - i) / 400)
            frames += struct.pack("<h", int(32767 * volume * env * math.sin(2 * math.pi * f * i / rate)))
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
        w.writeframes(bytes(frames))
melody(os.path.join(here, "files/music/theme.wav"), [262, 330, 392, 330], 0.4)
