#!/usr/bin/env python3
"""Draws the sample's small PNG textures (supersampled shapes, no dependencies beyond the standard library).

Run from anywhere: python3 samples/HotUpdate/tools/make_textures.py
"""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
SS = 4  # supersampling factor per axis


def write_png(path, width, height, pixels):
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw.extend(pixels[y * width + x])

    def chunk(tag, data):
        body = tag + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def render(size, shade):
    """shade(u, v) -> (r, g, b, a) floats 0..1 or None, u/v in -1..1; averaged over SS*SS samples."""
    out = []
    for y in range(size):
        for x in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    u = ((x + (sx + 0.5) / SS) / size) * 2 - 1
                    v = ((y + (sy + 0.5) / SS) / size) * 2 - 1
                    c = shade(u, v)
                    if c is None:
                        continue
                    a = c[3]
                    acc[0] += c[0] * a
                    acc[1] += c[1] * a
                    acc[2] += c[2] * a
                    acc[3] += a
            n = SS * SS
            a = acc[3] / n
            if a <= 0:
                out.append((0, 0, 0, 0))
            else:
                out.append(tuple(int(round(min(1, acc[i] / acc[3]) * 255)) for i in range(3)) + (int(round(a * 255)),))
    return out


def star_inside(u, v, points=5, outer=0.92, inner=0.42):
    ang = math.atan2(v, u) + math.pi / 2
    r = math.hypot(u, v)
    sector = 2 * math.pi / points
    t = (ang % sector) / sector
    t = abs(t - 0.5) * 2  # 1 at the tips, 0 between
    edge = inner + (outer - inner) * t
    return r <= edge, r / outer


def star(u, v):
    inside, r = star_inside(u, v)
    if not inside:
        return None
    k = 1 - 0.45 * r
    return (1.0, 0.78 + 0.2 * k, 0.25 + 0.4 * (1 - r), 1.0)


def gem(u, v):
    d = abs(u) * 1.05 + abs(v) * 0.85
    if d > 0.9:
        return None
    facet = 0.75 + 0.25 * (1 if (u > 0) == (v < 0) else 0.6)
    glow = 1 - d / 0.9
    return (0.25 * facet + 0.3 * glow, 0.85 * facet, 1.0 * facet, 1.0)


def bomb(u, v):
    r = math.hypot(u, v + 0.1)
    if r <= 0.72:
        hi = max(0, 1 - math.hypot(u + 0.3, v + 0.4) / 0.5)
        return (0.18 + 0.5 * hi, 0.2 + 0.5 * hi, 0.26 + 0.5 * hi, 1.0)
    # fuse and spark
    if -0.95 < v < -0.7 and abs(u - 0.1 - (v + 0.8) * -0.5) < 0.07:
        return (0.6, 0.5, 0.4, 1.0)
    s = math.hypot(u - 0.2, v + 0.9)
    if s < 0.14:
        return (1.0, 0.35 + s * 3, 0.2, 1.0)
    return None


def comet(u, v):
    r = math.hypot(u - 0.35, v - 0.35)
    if r < 0.42:
        k = 1 - r / 0.42
        return (1.0, 0.55 + 0.4 * k, 0.15 + 0.5 * k, 1.0)
    # tail towards the top left
    t = (u + v) / -2
    off = abs(u - v) / math.sqrt(2)
    if -0.5 < t < 0.9 and off < 0.35 * (1 - (t + 0.5) / 1.4):
        fade = 1 - (t + 0.5) / 1.4
        return (1.0, 0.6, 0.25, 0.85 * fade)
    return None


def background(width, height):
    import random
    rnd = random.Random(7)
    dots = [(rnd.randrange(width), rnd.randrange(height), rnd.random()) for _ in range(140)]
    px = []
    for y in range(height):
        for x in range(width):
            t = y / (height - 1)
            r = 0x12 + (0x1a - 0x12) * t
            g = 0x14 + (0x22 - 0x14) * t
            b = 0x1a + (0x36 - 0x1a) * t
            px.append([r, g, b, 255])
    for (dx, dy, k) in dots:
        a = 40 + int(110 * k)
        p = px[dy * width + dx]
        for i in range(3):
            p[i] = min(255, p[i] + a)
    return [tuple(int(c) for c in p) for p in px]


def main():
    tex = os.path.join(ROOT, "Assets", "HotUpdate", "Main", "Textures")
    write_png(os.path.join(tex, "star.png"), 96, 96, render(96, star))
    write_png(os.path.join(tex, "gem.png"), 96, 96, render(96, gem))
    write_png(os.path.join(tex, "bomb.png"), 96, 96, render(96, bomb))
    write_png(os.path.join(tex, "background.png"), 320, 180, background(320, 180))
    extra = os.path.join(ROOT, "Extra", "Assets", "Extra", "Textures")
    write_png(os.path.join(extra, "comet.png"), 96, 96, render(96, comet))


if __name__ == "__main__":
    main()
