#!/usr/bin/env python3
"""Draws the chat emoticon atlas "chatface" into the demo's atlas bundle source.

Run from this folder: python3 make-chatface.py
Writes ../bundles/lib/atlas/chatface/chatface_atlas/chatface.png, its .meta (the sprite rects) and
chatface_atlas.prefab (the template whose AtlasInfos lists the sprites). Still faces have plain
names ("smile"); animated ones are frames "xx_00", "xx_01", … that the chat text plays at 8 a second.
Sprite rects are in pixels with the origin at the bottom left of the image.
"""
import json
import math
import os
import struct
import zlib

CELL = 32
COLS, ROWS = 8, 4
W, H = CELL * COLS, CELL * ROWS
OUT = os.path.join("..", "bundles", "lib", "atlas", "chatface", "chatface_atlas")
px = [[(0, 0, 0, 0)] * W for _ in range(H)]  # px[row from top][x]
sprites = []

YELLOW = (255, 204, 51, 255)
ORANGE = (230, 140, 20, 255)
DARK = (70, 40, 20, 255)
RED = (220, 40, 50, 255)
PINK = (255, 120, 150, 255)
WHITE = (255, 255, 255, 255)
BLUE = (80, 160, 255, 255)


def put(x, y, c):
    """Sets a pixel given bottom-left coordinates."""
    if 0 <= x < W and 0 <= y < H:
        px[H - 1 - y][x] = c


class Cell:
    """Drawing inside one 32 x 32 cell, coordinates from its bottom left, y up."""

    def __init__(self, name, col, row):
        self.x0, self.y0 = col * CELL, row * CELL
        sprites.append({"name": name, "rect": [self.x0, self.y0, CELL, CELL]})

    def dot(self, x, y, c):
        if 0 <= x < CELL and 0 <= y < CELL:
            put(self.x0 + x, self.y0 + y, c)

    def disc(self, cx, cy, r, c):
        for y in range(CELL):
            for x in range(CELL):
                if math.hypot(x + 0.5 - cx, y + 0.5 - cy) <= r:
                    self.dot(x, y, c)

    def ring(self, cx, cy, r, width, c, lower_only=False, upper_only=False):
        for y in range(CELL):
            for x in range(CELL):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                if r - width <= d <= r and not (lower_only and y + 0.5 > cy) and not (upper_only and y + 0.5 < cy):
                    self.dot(x, y, c)

    def bar(self, x0, y0, x1, y1, c):
        for y in range(y0, y1):
            for x in range(x0, x1):
                self.dot(x, y, c)

    def heart(self, cx, cy, size, c):
        for y in range(CELL):
            for x in range(CELL):
                u = (x + 0.5 - cx) / size
                v = (y + 0.5 - cy) / size
                if (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0:
                    self.dot(x, y, c)

    def face(self, colour=YELLOW):
        self.disc(16, 16, 15, ORANGE)
        self.disc(16, 16, 13.5, colour)


def eyes(c, open_left=1.0, open_right=1.0):
    for cx, amount in ((11, open_left), (21, open_right)):
        if amount >= 0.99:
            c.disc(cx, 20, 2.2, DARK)
        elif amount <= 0.01:
            c.bar(cx - 2, 19, cx + 3, 21, DARK)
        else:
            h = max(1, int(round(4 * amount)))
            c.bar(cx - 2, 20 - h // 2, cx + 2, 20 - h // 2 + h, DARK)


# ---- still faces ------------------------------------------------------------------------------
c = Cell("smile", 0, 3)
c.face()
eyes(c)
c.ring(16, 14, 8, 2, DARK, lower_only=True)

c = Cell("laugh", 1, 3)
c.face()
c.ring(11, 19, 3, 1.5, DARK, upper_only=True)
c.ring(21, 19, 3, 1.5, DARK, upper_only=True)
c.disc(16, 12, 6, DARK)
c.bar(10, 12, 23, 19, YELLOW)
c.disc(16, 10, 2.5, RED)

c = Cell("angry", 2, 3)
c.face((255, 110, 70, 255))
eyes(c)
for i in range(6):
    c.dot(8 + i, 25 - i // 2, DARK)
    c.dot(24 - i, 25 - i // 2, DARK)
c.ring(16, 6, 7, 2, DARK, upper_only=True)

c = Cell("heart", 3, 3)
c.heart(16, 15, 12, RED)
c.disc(11, 19, 2, PINK)

c = Cell("sleep", 4, 3)
c.face()
eyes(c, 0, 0)
c.disc(16, 10, 2, DARK)
for i in range(5):
    c.dot(23 + i, 28, BLUE)
    c.dot(27 - i, 28 - i, BLUE)
    c.dot(23 + i, 24, BLUE)

# ---- animated faces: prefix "xx_", frames 00, 01, … --------------------------------------------
# A wink: the right eye closes and opens again.
for k, amount in enumerate((1.0, 0.5, 0.0, 0.5)):
    c = Cell("wx_%02d" % k, k, 2)
    c.face()
    eyes(c, 1.0, amount)
    c.ring(16, 14, 8, 2, DARK, lower_only=True)

# A beating heart: it grows and shrinks.
for k, size in enumerate((9, 11, 13, 11)):
    c = Cell("lv_%02d" % k, 4 + k, 2)
    c.heart(16, 15, size, RED)
    c.disc(16 - size * 0.4, 15 + size * 0.3, max(1.5, size / 6), PINK)

# A laughing face that bounces up and down, six frames.
for k, dy in enumerate((0, 1, 2, 3, 2, 1)):
    c = Cell("hh_%02d" % k, k, 1)
    c.disc(16, 14 + dy, 13, ORANGE)
    c.disc(16, 14 + dy, 11.5, YELLOW)
    c.ring(11, 17 + dy, 2.5, 1.2, DARK, upper_only=True)
    c.ring(21, 17 + dy, 2.5, 1.2, DARK, upper_only=True)
    c.disc(16, 10 + dy, 4.5, DARK)
    c.bar(10, 10 + dy, 23, 16 + dy, YELLOW)


def png(path):
    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in px)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


png(os.path.join(OUT, "chatface.png"))
with open(os.path.join(OUT, "chatface.png.meta"), "w") as f:
    json.dump({"type": "atlas", "pixelsPerUnit": 100, "sprites": sprites}, f, indent=1)
    f.write("\n")
refs = ",\n".join('            { "$asset": "chatface#%s" }' % s["name"] for s in sprites)
with open(os.path.join(OUT, "chatface_atlas.prefab"), "w") as f:
    f.write("""{
  "format": 1,
  // The chat emoticon atlas: AtlasUtil registers these sprites as the atlas "chatface".
  // Drawn by demo/chatface/make-chatface.py; run it again after changing the faces.
  "root": {
    "name": "chatface_atlas",
    "components": [
      { "type": "Moonshell.AtlasInfos", "fields": {
          "spts": [
%s
          ] } }
    ]
  }
}
""" % refs)
