#!/usr/bin/env python3
"""Draws the game's icon: three lanes with a star, a shuriken and a sun falling onto the hit line.

The same shapes go out as an SVG (the scalable icon) and as PNGs at the usual sizes, rasterised
here with 4x4 supersampling, so the package needs no image tool. Run it from anywhere:

    python3 packaging/icon.py OUT_DIR

It writes OUT_DIR/lanebeat.svg and OUT_DIR/<N>/lanebeat.png for every size below.
"""
import math
import os
import struct
import sys
import zlib

SIZES = (16, 24, 32, 48, 64, 128, 256, 512)

# The lanes' colours as the game draws them (star, shuriken, sun).
STAR = (255, 214, 64)
SHURIKEN = (120, 220, 255)
SUN = (255, 120, 70)
BACK = (22, 24, 48)
LANE = (40, 44, 84)
LINE = (235, 235, 245)


def star_points(cx, cy, outer, inner, points, turn=-math.pi / 2):
    out = []
    for i in range(points * 2):
        r = outer if i % 2 == 0 else inner
        a = turn + i * math.pi / points
        out.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return out


# Everything on a 256-unit square, y down.
def shapes():
    s = []
    s.append(("rrect", (8, 8, 240, 240, 44), BACK))
    for x in (40, 100, 160):
        s.append(("rrect", (x, 24, 56, 208, 14), LANE))
    s.append(("rrect", (28, 184, 200, 8, 4), LINE))
    s.append(("poly", star_points(68, 92, 26, 11, 5), STAR))
    s.append(("poly", star_points(128, 150, 26, 8, 4, turn=math.pi / 8), SHURIKEN))
    s.append(("circle", (128, 150, 6), LANE))
    s.append(("circle", (188, 58, 15), SUN))
    return s


def ray_triangles():
    tris = []
    for k in range(8):
        a = k * math.pi / 4
        tip = (188 + 27 * math.cos(a), 58 + 27 * math.sin(a))
        left = (188 + 17 * math.cos(a - 0.32), 58 + 17 * math.sin(a - 0.32))
        right = (188 + 17 * math.cos(a + 0.32), 58 + 17 * math.sin(a + 0.32))
        tris.append([tip, left, right])
    return tris


def all_shapes():
    return shapes() + [("poly", t, SUN) for t in ray_triangles()]


def hexc(c):
    return "#%02x%02x%02x" % c


def svg():
    out = ['<svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">']
    for kind, g, c in all_shapes():
        if kind == "rrect":
            x, y, w, h, r = g
            out.append(f'  <rect x="{x}" y="{y}" width="{w}" height="{h}" rx="{r}" fill="{hexc(c)}"/>')
        elif kind == "circle":
            x, y, r = g
            out.append(f'  <circle cx="{x}" cy="{y}" r="{r}" fill="{hexc(c)}"/>')
        else:
            pts = " ".join(f"{px:.2f},{py:.2f}" for px, py in g)
            out.append(f'  <polygon points="{pts}" fill="{hexc(c)}"/>')
    out.append("</svg>")
    return "\n".join(out) + "\n"


def inside(kind, g, x, y):
    if kind == "rrect":
        rx, ry, w, h, r = g
        if x < rx or y < ry or x > rx + w or y > ry + h:
            return False
        cx = min(max(x, rx + r), rx + w - r)
        cy = min(max(y, ry + r), ry + h - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    if kind == "circle":
        cx, cy, r = g
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    # Even-odd point in polygon.
    hit = False
    n = len(g)
    for i in range(n):
        x1, y1 = g[i]
        x2, y2 = g[(i + 1) % n]
        if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
            hit = not hit
    return hit


def raster(size):
    sub = 4
    scale = 256.0 / (size * sub)
    items = all_shapes()
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(sub):
                for sx in range(sub):
                    x = (px * sub + sx + 0.5) * scale
                    y = (py * sub + sy + 0.5) * scale
                    colour = None
                    for kind, g, c in items:
                        if inside(kind, g, x, y):
                            colour = c
                    if colour is not None:
                        acc[0] += colour[0]
                        acc[1] += colour[1]
                        acc[2] += colour[2]
                        acc[3] += 1
            n = acc[3]
            if n == 0:
                row += bytes(4)
            else:
                row += bytes([round(acc[0] / n), round(acc[1] / n), round(acc[2] / n), round(255 * n / (sub * sub))])
        rows.append(bytes(row))
    return png(size, size, b"".join(rows))


def png(w, h, raw):
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    if len(sys.argv) != 2:
        print("usage: icon.py OUT_DIR", file=sys.stderr)
        return 2
    out = sys.argv[1]
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, "lanebeat.svg"), "w") as f:
        f.write(svg())
    for size in SIZES:
        os.makedirs(os.path.join(out, str(size)), exist_ok=True)
        with open(os.path.join(out, str(size), "lanebeat.png"), "wb") as f:
            f.write(raster(size))
    return 0


if __name__ == "__main__":
    sys.exit(main())
