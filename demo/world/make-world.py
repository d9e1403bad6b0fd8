#!/usr/bin/env python3
"""Draws the world atlas "world" (map tiles, avatars, monsters, NPCs, portals, pickups, joystick).

Run from this folder: python3 make-world.py
Writes ../release/server/bundles/lib/atlas/world/world_atlas/: world.png, its .meta (sprite rects,
origin at the bottom left) and world_atlas.prefab (the template AtlasUtil reads). The atlas comes with
the update (resource version 1.0.1); the scripts draw flat colours without it.
"""
import json
import math
import os
import random
import struct
import zlib

CELL = 32
COLS, ROWS = 8, 2
W, H = CELL * COLS, CELL * ROWS
OUT = os.path.join("..", "release", "server", "bundles", "lib", "atlas", "world", "world_atlas")
px = [[(0, 0, 0, 0)] * W for _ in range(H)]
sprites = []
rng = random.Random(1001)


def put(x, y, c):
    if 0 <= x < W and 0 <= y < H:
        px[H - 1 - y][x] = c


def shade(c, f):
    return tuple(max(0, min(255, int(v * f))) for v in c[:3]) + (c[3],)


class Cell:
    def __init__(self, name, col, row):
        self.x0, self.y0 = col * CELL, row * CELL
        sprites.append({"name": name, "rect": [self.x0, self.y0, CELL, CELL]})

    def dot(self, x, y, c):
        if 0 <= x < CELL and 0 <= y < CELL:
            put(self.x0 + x, self.y0 + y, c)

    def fill(self, c, noise=0.0):
        for y in range(CELL):
            for x in range(CELL):
                self.dot(x, y, shade(c, 1 + rng.uniform(-noise, noise)))

    def disc(self, cx, cy, r, c):
        for y in range(CELL):
            for x in range(CELL):
                if math.hypot(x + 0.5 - cx, y + 0.5 - cy) <= r:
                    self.dot(x, y, c)

    def ring(self, cx, cy, r, width, c):
        for y in range(CELL):
            for x in range(CELL):
                if r - width <= math.hypot(x + 0.5 - cx, y + 0.5 - cy) <= r:
                    self.dot(x, y, c)

    def rect(self, x0, y0, x1, y1, c):
        for y in range(y0, y1):
            for x in range(x0, x1):
                self.dot(x, y, c)


# Tiles (row 1).
grass = Cell("grass", 0, 1)
grass.fill((76, 132, 70, 255), 0.12)
wall = Cell("wall", 1, 1)
wall.fill((110, 100, 95, 255), 0.05)
for row in range(4):
    y = row * 8
    wall.rect(0, y, 32, y + 1, (70, 62, 60, 255))
    off = 0 if row % 2 == 0 else 8
    for x in range(off, 32, 16):
        wall.rect(x, y, x + 1, y + 8, (70, 62, 60, 255))
water = Cell("water", 2, 1)
water.fill((60, 115, 205, 255), 0.06)
for k in range(5):
    y = 4 + k * 6
    for x in range(32):
        water.dot(x, y + int(1.5 * math.sin(x / 4 + k)), (150, 195, 250, 255))
paving = Cell("paving", 3, 1)
paving.fill((200, 184, 140, 255), 0.05)
for k in range(0, 32, 16):
    paving.rect(0, k, 32, k + 1, (150, 136, 100, 255))
    paving.rect(k, 0, k + 1, 32, (150, 136, 100, 255))
bush = Cell("bush", 4, 1)
bush.fill((40, 96, 44, 255), 0.1)
for _ in range(7):
    bush.disc(rng.uniform(5, 27), rng.uniform(5, 27), rng.uniform(4, 7), shade((30, 120, 40, 255), rng.uniform(0.8, 1.2)))
ring = Cell("ring", 5, 1)
ring.ring(16, 16, 15.5, 2.5, (255, 255, 255, 200))
knob = Cell("knob", 6, 1)
knob.disc(16, 16, 14, (255, 255, 255, 230))
knob.rect(15, 18, 17, 29, (80, 80, 90, 255))
gem = Cell("gem", 7, 1)
for y in range(32):
    for x in range(32):
        if abs(x + 0.5 - 16) / 11 + abs(y + 0.5 - 16) / 14 <= 1:
            gem.dot(x, y, (90, 230, 230, 255) if x < 16 else (40, 170, 190, 255))

# Figures (row 0).
def figure(name, col, body, head=(240, 205, 170, 255)):
    c = Cell(name, col, 0)
    c.disc(16, 4, 9, (0, 0, 0, 70))
    c.rect(9, 4, 23, 18, body)
    c.rect(9, 4, 23, 6, shade(body, 0.7))
    c.disc(16, 23, 7, head)
    c.dot(13, 24, (30, 30, 30, 255))
    c.dot(19, 24, (30, 30, 30, 255))
    return c


figure("hero", 0, (70, 140, 250, 255))
figure("player", 1, (250, 140, 50, 255))
npc = figure("npc", 2, (240, 200, 60, 255))
npc.rect(9, 28, 23, 31, (150, 60, 40, 255))
slime = Cell("monster", 3, 0)
slime.disc(16, 11, 11, (220, 60, 70, 255))
slime.disc(12, 14, 2, (255, 255, 255, 255))
slime.disc(20, 14, 2, (255, 255, 255, 255))
portal = Cell("portal", 4, 0)
for r, c in ((15, (120, 60, 220, 255)), (11, (170, 110, 255, 255)), (7, (220, 190, 255, 255)), (3, (255, 255, 255, 255))):
    portal.disc(16, 16, r, c)
spark = Cell("spark", 5, 0)
for y in range(32):
    for x in range(32):
        d = math.hypot(x + 0.5 - 16, y + 0.5 - 16)
        if d < 15:
            a = int(255 * (1 - d / 15) ** 2)
            spark.dot(x, y, (255, 240, 200, a))


def png(path):
    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in px)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


os.makedirs(OUT, exist_ok=True)
png(os.path.join(OUT, "world.png"))
with open(os.path.join(OUT, "world.png.meta"), "w") as f:
    json.dump({"type": "atlas", "pixelsPerUnit": 100, "sprites": sprites}, f, indent=1)
    f.write("\n")
refs = ",\n".join('            { "$asset": "world#%s" }' % s["name"] for s in sprites)
with open(os.path.join(OUT, "world_atlas.prefab"), "w") as f:
    f.write("""{
  "format": 1,
  // The world atlas: AtlasUtil registers these sprites as the atlas "world".
  // Drawn by demo/world/make-world.py; run it again after changing the pictures.
  "root": {
    "name": "world_atlas",
    "components": [
      { "type": "Moonshell.AtlasInfos", "fields": {
          "spts": [
%s
          ] } }
    ]
  }
}
""" % refs)
