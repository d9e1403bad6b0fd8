#!/usr/bin/env python3
"""Draws the demo's loading background and its small bundle image (standard library only).

    python3 demo/release/make-images.py

writes demo/package/assets/Loading/bg_loading.png (1280x720: night sky, moon, stars, hills) and
demo/bundles/ui/common/panel.png (a 64x64 rounded panel). The output is the same on every run.
"""
import math
import os
import random
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
DEMO = os.path.dirname(HERE)


def png(path, width, height, rows, alpha):
    raw = bytearray()
    for row in rows:
        raw.append(0)
        raw.extend(row)
    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", width, height, 8, 6 if alpha else 2, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(f"{path}: {len(data)} bytes")


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def background():
    w, h = 1280, 720
    rnd = random.Random(7)
    stars = [(rnd.randrange(w), rnd.randrange(int(h * 0.62)), rnd.random()) for _ in range(260)]
    star_at = {}
    for x, y, b in stars:
        star_at[(x, y)] = b
    moon = (960, 190, 86)
    top, middle, low = (8, 12, 34), (34, 28, 78), (92, 52, 96)

    def hill(x, base, amp, freq, phase):
        return base + amp * math.sin(x * freq + phase) + amp * 0.35 * math.sin(x * freq * 2.7 + phase * 1.9)

    rows = []
    for y in range(h):
        t = y / (h - 1)
        sky = mix(top, middle, t / 0.6) if t < 0.6 else mix(middle, low, (t - 0.6) / 0.4)
        row = bytearray()
        for x in range(w):
            c = sky
            dx, dy = x - moon[0], y - moon[1]
            d = math.hypot(dx, dy)
            if d < moon[2]:
                shade = 0.92 + 0.08 * (1 - d / moon[2])
                c = (236 * shade, 232 * shade, 214 * shade)
            elif d < moon[2] * 3.2:
                glow = (1 - (d - moon[2]) / (moon[2] * 2.2)) ** 2 * 0.35
                c = mix(c, (230, 226, 200), glow)
            b = star_at.get((x, y))
            if b is not None and d > moon[2] * 1.4:
                c = mix(c, (255, 255, 240), 0.45 + 0.55 * b)
            far = hill(x, h * 0.70, 26, 0.006, 0.8)
            near = hill(x, h * 0.82, 34, 0.0042, 2.3)
            if y > near:
                c = mix((14, 10, 26), (6, 4, 12), min(1, (y - near) / 120))
            elif y > far:
                c = mix((40, 30, 70), (26, 20, 48), min(1, (y - far) / 90))
            row.extend(int(max(0, min(255, v))) for v in c)
        rows.append(row)
    png(os.path.join(DEMO, "package", "assets", "Loading", "bg_loading.png"), w, h, rows, alpha=False)


def panel():
    n, r = 64, 12
    rows = []
    for y in range(n):
        row = bytearray()
        for x in range(n):
            cx = min(max(x, r), n - 1 - r)
            cy = min(max(y, r), n - 1 - r)
            d = math.hypot(x - cx, y - cy)
            a = 255 if d <= r - 1 else (0 if d >= r else int(255 * (r - d)))
            edge = 1 if d > r - 3 else 0
            row.extend((220, 180, 90, a) if edge else (255, 255, 255, a))
        rows.append(row)
    png(os.path.join(DEMO, "bundles", "ui", "common", "panel.png"), n, n, rows, alpha=True)


if __name__ == "__main__":
    background()
    panel()
