#!/usr/bin/env python3
"""Writes gallery-atlas.png and gallery-atlas.json, the sprite atlas of the UI gallery scene.

Run from this folder: python3 make-atlas.py
Sprite rects are in pixels with the origin at the bottom left of the image.
"""
import json
import math
import struct
import zlib

W, H = 256, 128
px = [[(0, 0, 0, 0)] * W for _ in range(H)]  # px[row from top][x]


def put(x, y, c):
    """Sets a pixel given bottom-left coordinates."""
    if 0 <= x < W and 0 <= y < H:
        px[H - 1 - y][x] = c


sprites = []


def sprite(name, x0, y0, w, h, border=(0, 0, 0, 0)):
    sprites.append({"name": name, "x": x0, "y": y0, "w": w, "h": h, "border": list(border)})


# A green gem: a filled circle with a lighter core.
for y in range(64):
    for x in range(64):
        d = math.hypot(x - 31.5, y - 31.5)
        if d <= 28:
            put(x, y, (40, 200, 80, 255) if d > 12 else (140, 240, 160, 255))
sprite("gem-green", 0, 0, 64, 64)

# A blue panel for slicing: 16-pixel dark border around a light centre.
for y in range(64):
    for x in range(64):
        edge = x < 16 or x >= 48 or y < 16 or y >= 48
        put(64 + x, y, (20, 40, 140, 255) if edge else (120, 170, 250, 255))
sprite("panel-blue", 64, 0, 64, 64, (16, 16, 16, 16))

# A colourful flower square for the gray shader: red left half, yellow right half.
for y in range(64):
    for x in range(64):
        put(128 + x, y, (230, 30, 30, 255) if x < 32 else (250, 220, 20, 255))
sprite("flower", 128, 0, 64, 64)

# A white check mark on a transparent 32 x 32 square.
for y in range(32):
    for x in range(32):
        if (x < 13 and abs(y - (18 - x)) <= 3 and y >= 5) or (x >= 10 and abs(y - (x - 5)) <= 3 and y <= 28):
            put(192 + x, y, (255, 255, 255, 255))
sprite("check", 192, 0, 32, 32)

# A white square and a white round knob.
for y in range(8):
    for x in range(8):
        put(224 + x, y, (255, 255, 255, 255))
sprite("white", 224, 0, 8, 8)
for y in range(32):
    for x in range(32):
        if math.hypot(x - 15.5, y - 15.5) <= 15:
            put(192 + x, 32 + y, (255, 255, 255, 255))
sprite("knob", 192, 32, 32, 32)


def png(path):
    raw = b"".join(b"\x00" + bytes(c for p in row for c in p) for row in px)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


png("gallery-atlas.png")
with open("gallery-atlas.json", "w") as f:
    json.dump({"texture": "gallery-atlas.png", "sprites": sprites}, f, indent=2)
    f.write("\n")
