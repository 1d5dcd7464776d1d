#!/usr/bin/env python3
"""Draws the game's icon, tolvane.png (256x256 RGBA): three match tiles on a rounded square.

Run it again after changing the drawing; the PNG is committed so that packaging needs no Python.
Only the standard library: the picture is sampled 4x4 per pixel for smooth edges and written with zlib.
"""
import math
import struct
import sys
import zlib

SIZE = 256
SAMPLES = 4


def rounded_rect(x, y, left, top, right, bottom, radius):
    cx = min(max(x, left + radius), right - radius)
    cy = min(max(y, top + radius), bottom - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2 and left <= x <= right and top <= y <= bottom


def color_at(x, y):
    """Straight RGBA of the drawing at a point in pixel units (0..SIZE)."""
    if not rounded_rect(x, y, 8, 8, 248, 248, 52):
        return (0, 0, 0, 0)
    # Background: a diagonal blue-violet gradient.
    t = (x + y) / (2 * SIZE)
    bg = (int(40 + 60 * t), int(70 + 20 * t), int(170 - 40 * t), 255)
    tiles = [
        ((58, 64), (232, 82, 92)),    # red
        ((128, 64), (250, 196, 60)),  # gold
        ((198, 64), (76, 196, 120)),  # green
    ]
    for (cx, cy), rgb in tiles:
        if rounded_rect(x, y, cx - 30, cy - 30, cx + 30, cy + 30, 12):
            shade = 1.0 - 0.25 * max(0.0, (y - (cy - 30)) / 60)
            return (int(rgb[0] * shade), int(rgb[1] * shade), int(rgb[2] * shade), 255)
    # A coin below the row of tiles.
    d = math.hypot(x - 128, y - 170)
    if d <= 56:
        if d >= 46:
            return (196, 140, 30, 255)
        if abs(x - 128) <= 9 and abs(y - 170) <= 28:
            return (196, 140, 30, 255)
        return (250, 206, 80, 255)
    return bg


def render():
    rows = []
    step = 1.0 / SAMPLES
    for py in range(SIZE):
        row = bytearray([0])  # filter type 0
        for px in range(SIZE):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    cr, cg, cb, ca = color_at(px + (sx + 0.5) * step, py + (sy + 0.5) * step)
                    r += cr * ca
                    g += cg * ca
                    b += cb * ca
                    a += ca
            if a == 0:
                row += bytes(4)
            else:
                row += bytes((round(r / a), round(g / a), round(b / a), round(a / SAMPLES ** 2)))
        rows.append(bytes(row))
    return b"".join(rows)


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def main(path):
    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(render(), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as out:
        out.write(png)


if __name__ == "__main__":
    args = sys.argv[1:]
    if args and args[0] in ("-h", "--help"):
        print("Usage: make-icon.py [OUT.png]  (default: tolvane.png)")
        sys.exit(0)
    if len(args) > 1 or (args and args[0].startswith("-")):
        print(f"make-icon.py: takes at most one argument, the PNG to write, not {' '.join(args)}", file=sys.stderr)
        sys.exit(2)
    try:
        main(args[0] if args else "tolvane.png")
    except OSError as e:
        sys.exit(f"make-icon.py: cannot write {e.filename}: {e.strerror}")
