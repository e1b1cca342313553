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
tone(os.path.join(here, "files/music/theme.wav"), 330, 1.0, fade=False)
