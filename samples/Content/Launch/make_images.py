#!/usr/bin/env python3
"""Writes the images of the launch and loading views (run from this folder; the output is committed)."""
import math
import struct
import zlib


def png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a), 0..255."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(bytes(max(0, min(255, int(round(c)))) for c in pixel(x, y)))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(rows), 9)))
        f.write(chunk(b"IEND", b""))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def background(x, y, width=720, height=1280):
    # A meadow at dusk: a vertical gradient, a low soft sun, a few early stars and two grassy ridges.
    top, bottom = (28, 40, 86, 255), (236, 150, 96, 255)
    c = mix(top, bottom, y / height)
    d = math.hypot(x - 500, y - 760)
    if d < 70:
        c = mix(c, (250, 236, 200, 255), 1.0)
    elif d < 160:
        c = mix(c, (250, 236, 200, 255), ((160 - d) / 90) ** 2 * 0.35)
    if ((x * 73856093) ^ (y * 19349663)) % 1499 == 0 and y < 500:
        c = (255, 255, 255, 255)
    ridge1 = 900 + 60 * math.sin(x / 90.0) + 25 * math.sin(x / 23.0)
    ridge2 = 1020 + 40 * math.sin(x / 140.0 + 1.3) + 15 * math.sin(x / 31.0)
    if y > ridge2:
        c = mix((58, 110, 52, 255), (30, 64, 34, 255), min(1.0, (y - ridge2) / 260.0))
    elif y > ridge1:
        c = (92, 136, 70, 255)
    return c


def rounded(width, height, radius, fill, edge=None):
    def pixel(x, y):
        cx = min(max(x + 0.5, radius), width - radius)
        cy = min(max(y + 0.5, radius), height - radius)
        d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
        alpha = max(0.0, min(1.0, radius - d + 0.5))
        color = fill
        if edge is not None and d > radius - 2.5:
            color = edge
        return color[:3] + (color[3] * alpha,)
    return pixel


png("entryBg.png", 720, 1280, background)
ui = "../Loading/UI/Loading.uipkg/"
png(ui + "bg.png", 360, 640, lambda x, y: background(x * 2, y * 2))
png(ui + "panel.png", 32, 32, rounded(32, 32, 12, (12, 14, 30, 200), (120, 130, 200, 230)))
png(ui + "bar_bg.png", 32, 24, rounded(32, 24, 10, (20, 22, 40, 255), (90, 100, 160, 255)))
png(ui + "bar_fill.png", 32, 24, lambda x, y: mix((255, 196, 84, 255), (240, 120, 40, 255), y / 24.0)[:3] + (rounded(32, 24, 10, (0, 0, 0, 255))(x, y)[3],))
