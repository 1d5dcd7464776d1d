#!/usr/bin/env python3
"""Draws the game's sprites as PNG files (standard library only): six gems, their striped and bomb forms, the
colour gem, board tiles, stars, the lock, buttons and panels. Writes into game/content/AppRes/.

    python3 game/tools/sprites.py
"""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "AppRes")
SS = 3  # supersampling per axis

def png(path, w, h, px):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            r, g, b, a = px[y * w + x]
            raw += bytes((r, g, b, a))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v

def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))

def over(dst, src):
    sa = src[3]
    if sa <= 0:
        return dst
    da = dst[3]
    oa = sa + da * (1 - sa)
    if oa <= 0:
        return (0, 0, 0, 0)
    return tuple((src[i] * sa + dst[i] * da * (1 - sa)) / oa for i in range(3)) + (oa,)

def render(w, h, shade):
    """shade(u, v) -> (r, g, b, a) floats 0..1 at normalised coords (-1..1 across the shorter side)."""
    px = []
    s = min(w, h) / 2.0
    for y in range(h):
        for x in range(w):
            acc = [0.0, 0.0, 0.0, 0.0]
            for j in range(SS):
                for i in range(SS):
                    u = ((x + (i + 0.5) / SS) - w / 2.0) / s
                    v = ((y + (j + 0.5) / SS) - h / 2.0) / s
                    r, g, b, a = shade(u, v)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            n = SS * SS
            a = acc[3] / n
            if a > 0:
                px.append((int(clamp(acc[0] / acc[3]) * 255 + 0.5), int(clamp(acc[1] / acc[3]) * 255 + 0.5),
                           int(clamp(acc[2] / acc[3]) * 255 + 0.5), int(clamp(a) * 255 + 0.5)))
            else:
                px.append((0, 0, 0, 0))
    return px

# Signed distances (negative inside), in the -1..1 square.
def sd_circle(u, v, r):
    return math.hypot(u, v) - r

def sd_poly(u, v, pts):
    d = float("inf")
    inside = False
    n = len(pts)
    for i in range(n):
        ax, ay = pts[i]; bx, by = pts[(i + 1) % n]
        ex, ey = bx - ax, by - ay
        wx, wy = u - ax, v - ay
        t = clamp((wx * ex + wy * ey) / (ex * ex + ey * ey))
        dx, dy = wx - ex * t, wy - ey * t
        d = min(d, math.hypot(dx, dy))
        if (ay > v) != (by > v) and u < (bx - ax) * (v - ay) / (by - ay) + ax:
            inside = not inside
    return -d if inside else d

def regular(n, r, rot=0.0):
    return [(r * math.cos(rot + 2 * math.pi * k / n), r * math.sin(rot + 2 * math.pi * k / n)) for k in range(n)]

def star_pts(r1, r2, n=5):
    pts = []
    for k in range(2 * n):
        r = r1 if k % 2 == 0 else r2
        a = -math.pi / 2 + math.pi * k / n
        pts.append((r * math.cos(a), r * math.sin(a)))
    return pts

ROUND = 0.10
SHAPES = [
    lambda u, v: sd_circle(u, v, 0.80),                                          # ruby: round
    lambda u, v: sd_poly(u, v, [(0, -0.80), (0.74, 0), (0, 0.80), (-0.74, 0)]) - ROUND,  # topaz: diamond
    lambda u, v: sd_poly(u, v, regular(4, 0.86, math.pi / 4)) - ROUND * 1.4,        # emerald: rounded square
    lambda u, v: sd_poly(u, v, regular(6, 0.78, math.pi / 6)) - ROUND * 0.6,        # sapphire: hexagon
    lambda u, v: sd_poly(u, v, [(0, -0.74), (0.76, 0.62), (-0.76, 0.62)]) - ROUND * 1.5,  # amethyst: triangle
    lambda u, v: sd_poly(u, v, star_pts(0.88, 0.44)) - ROUND * 0.7,              # pearl: star
]
COLOURS = [(0.93, 0.22, 0.27), (1.00, 0.70, 0.12), (0.20, 0.80, 0.35), (0.20, 0.50, 0.98), (0.68, 0.32, 0.92), (0.15, 0.85, 0.88)]
NAMES = ["red", "yellow", "green", "blue", "purple", "cyan"]

def gem_shade(k, extra=None):
    sd = SHAPES[k]
    base = COLOURS[k]
    dark = tuple(c * 0.62 for c in base)
    light = tuple(c + (1 - c) * 0.40 for c in base)
    def shade(u, v):
        d = sd(u, v)
        out = (0, 0, 0, 0)
        # Soft drop shadow below.
        ds = sd(u, v - 0.08)
        if ds < 0.12:
            out = (0, 0, 0, 0.35 * clamp((0.12 - ds) / 0.12))
        if d < 0.015:
            aa = clamp((0.015 - d) / 0.03)
            # Light from the top left: a gradient across, darker towards the rim.
            t = clamp(0.45 + (u + v) * 0.30)
            col = mix(light, dark, t)
            rim = clamp(1 + d / 0.16)
            col = mix(col, dark, rim * 0.45)
            # Facet: a brighter inner plate.
            if d < -0.22:
                col = mix(col, light, 0.18)
            # Highlight.
            hd = math.hypot((u + 0.28) / 1.3, (v + 0.36) / 0.7)
            if hd < 0.26:
                col = mix(col, (1, 1, 1), 0.75 * clamp((0.26 - hd) / 0.12))
            # Outline.
            if d > -0.05:
                col = mix(col, tuple(c * 0.35 for c in base), 0.7)
            if extra:
                col = extra(u, v, d, col)
            out = over(out, col + (aa,))
        return out
    return shade

def stripes(horizontal):
    def extra(u, v, d, col):
        w = v if horizontal else u
        band = (w * 4.0) % 1.0
        if d < -0.06 and 0.15 < band < 0.55:
            return mix(col, (1, 1, 1), 0.72)
        return col
    return extra

def bomb_extra(u, v, d, col):
    r = math.hypot(u, v)
    if r < 0.42:
        col = mix(col, (0.12, 0.10, 0.16), 0.85)
        sd = sd_poly(u, v, star_pts(0.32, 0.13, 4))
        if sd < 0:
            col = mix(col, (1.0, 0.95, 0.6), clamp(-sd / 0.03))
    elif r < 0.48:
        col = mix(col, (1, 1, 1), 0.8)
    return col

def colour_gem(u, v):
    out = (0, 0, 0, 0)
    r = math.hypot(u, v)
    ds = math.hypot(u, v - 0.08) - 0.80
    if ds < 0.12:
        out = (0, 0, 0, 0.35 * clamp((0.12 - ds) / 0.12))
    d = r - 0.80
    if d < 0.015:
        a = (math.atan2(v, u) / (2 * math.pi)) % 1.0
        seg = int(a * 6)
        col = COLOURS[seg]
        col = mix(col, (0.10, 0.07, 0.16), clamp((0.55 - r) / 0.3) * 0.9)
        # Sparkles in the dark centre.
        for (sx, sy, s) in ((-0.15, -0.1, 0.16), (0.18, 0.12, 0.11), (0.05, -0.28, 0.08)):
            sd = sd_poly(u - sx, v - sy, star_pts(s, s * 0.35, 4))
            if sd < 0:
                col = mix(col, (1, 1, 1), clamp(-sd / 0.02))
        hd = math.hypot((u + 0.3) / 1.3, (v + 0.4) / 0.7)
        if hd < 0.22:
            col = mix(col, (1, 1, 1), 0.6 * clamp((0.22 - hd) / 0.1))
        if d > -0.05:
            col = mix(col, (0.1, 0.08, 0.15), 0.6)
        out = over(out, col + (clamp((0.015 - d) / 0.03),))
    return out

def rounded_rect(w, h, radius, top, bottom, border=None, bw=0.0, gloss=True):
    """A rounded panel of w x h pixels; colours blend from top to bottom."""
    s = min(w, h) / 2.0
    hw, hh = w / 2.0 / s, h / 2.0 / s
    rr = radius / s
    def shade(u, v):
        qx, qy = abs(u) - (hw - rr), abs(v) - (hh - rr)
        d = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - rr
        if d > 0.01:
            return (0, 0, 0, 0)
        t = clamp((v + hh) / (2 * hh))
        col = mix(top, bottom, t)
        if gloss and v < -hh * 0.15 and d < -bw:
            col = mix(col, (1, 1, 1), 0.12)
        if border and d > -bw:
            col = border
        return col + (clamp((0.01 - d) / (2.0 / s)),)
    return render(w, h, shade)

def star(on):
    fill_top, fill_bottom = ((1.0, 0.88, 0.3), (0.98, 0.6, 0.05)) if on else ((0.35, 0.38, 0.5), (0.25, 0.27, 0.38))
    def shade(u, v):
        d = sd_poly(u, v + 0.05, star_pts(0.95, 0.42)) - 0.04
        if d > 0.02:
            return (0, 0, 0, 0)
        col = mix(fill_top, fill_bottom, clamp((v + 1) / 2))
        if d > -0.08:
            col = mix(col, (0.55, 0.3, 0.0) if on else (0.15, 0.16, 0.24), 0.7)
        return col + (clamp((0.02 - d) / 0.04),)
    return render(64, 64, shade)

def lock():
    def shade(u, v):
        body = sd_poly(u, v, [(-0.55, -0.05), (0.55, -0.05), (0.55, 0.75), (-0.55, 0.75)]) - 0.08
        ring = abs(math.hypot(u, v + 0.1) - 0.36) - 0.09
        ring = ring if v < -0.05 else 9
        d = min(body, ring)
        if d > 0.02:
            return (0, 0, 0, 0)
        col = (0.85, 0.87, 0.93) if body <= ring else (0.75, 0.78, 0.86)
        hole = math.hypot(u, v - 0.3) - 0.12
        if hole < 0 and body < 0:
            col = (0.25, 0.27, 0.36)
        return col + (clamp((0.02 - d) / 0.04),)
    return render(48, 48, shade)

def tile(light):
    top = (0.22, 0.26, 0.42) if light else (0.18, 0.21, 0.36)
    return rounded_rect(64, 64, 10, top, tuple(c * 0.9 for c in top), gloss=False)

def blocker():
    """A stone block with a crack: it sits on a cell until a match beside it breaks it."""
    base = rounded_rect(64, 64, 12, (0.66, 0.58, 0.50), (0.44, 0.38, 0.32), border=(0.26, 0.21, 0.17), bw=0.1)
    out = []
    for i, px in enumerate(base):
        x, y = (i % 64) / 63.0, (i // 64) / 63.0
        crack = min(abs((y - 0.2) - 0.9 * (x - 0.3) ** 2 * 2.2), abs(x - 0.62 - 0.3 * (y - 0.5))) if 0.2 < y < 0.8 and 0.25 < x < 0.8 else 9
        out.append((51, 41, 33, px[3]) if crack < 0.025 and px[3] > 0 else px)
    return out

def ring():
    def shade(u, v):
        r = math.hypot(u, v)
        d = abs(r - 0.86) - 0.07
        if d > 0.02:
            return (0, 0, 0, 0)
        return (1, 1, 0.75, clamp((0.02 - d) / 0.04))
    return render(80, 80, shade)

def pointer():
    """An arrow cursor, its tip at the top left: the guided first move's pointer."""
    pts = [(-0.78, -0.9), (0.6, 0.2), (0.06, 0.24), (0.38, 0.84), (0.14, 0.96), (-0.16, 0.36), (-0.78, 0.74)]
    def shade(u, v):
        d = sd_poly(u, v, pts) - 0.04
        if d > 0.02:
            return (0, 0, 0, 0)
        col = (1, 1, 1) if d < -0.09 else (0.12, 0.12, 0.22)
        return col + (clamp((0.02 - d) / 0.04),)
    return render(64, 64, shade)

def node(colour_top, colour_bottom):
    def shade(u, v):
        d = math.hypot(u, v) - 0.9
        if d > 0.02:
            return (0, 0, 0, 0)
        col = mix(colour_top, colour_bottom, clamp((v + 1) / 2))
        if d > -0.1:
            col = tuple(c * 0.6 for c in colour_bottom)
        hd = math.hypot((u + 0.25) / 1.4, (v + 0.45) / 0.6)
        if hd < 0.3:
            col = mix(col, (1, 1, 1), 0.35 * clamp((0.3 - hd) / 0.15))
        return col + (clamp((0.02 - d) / 0.04),)
    return render(96, 96, shade)

def main():
    gems = os.path.join(ROOT, "Gems")
    for k in range(6):
        png(os.path.join(gems, "gem%d.png" % k), 80, 80, render(80, 80, gem_shade(k)))
        png(os.path.join(gems, "gem%d_row.png" % k), 80, 80, render(80, 80, gem_shade(k, stripes(True))))
        png(os.path.join(gems, "gem%d_col.png" % k), 80, 80, render(80, 80, gem_shade(k, stripes(False))))
        png(os.path.join(gems, "gem%d_bomb.png" % k), 80, 80, render(80, 80, gem_shade(k, bomb_extra)))
    png(os.path.join(gems, "colour.png"), 80, 80, render(80, 80, colour_gem))
    png(os.path.join(gems, "tile.png"), 64, 64, tile(True))
    png(os.path.join(gems, "tile_alt.png"), 64, 64, tile(False))
    png(os.path.join(gems, "hint.png"), 80, 80, ring())
    png(os.path.join(gems, "pointer.png"), 64, 64, pointer())
    png(os.path.join(gems, "blocker.png"), 64, 64, blocker())
    ui = os.path.join(ROOT, "Art")
    png(os.path.join(ui, "star_on.png"), 64, 64, star(True))
    png(os.path.join(ui, "star_off.png"), 64, 64, star(False))
    png(os.path.join(ui, "lock.png"), 48, 48, lock())
    png(os.path.join(ui, "node_open.png"), 96, 96, node((0.45, 0.75, 1.0), (0.15, 0.4, 0.85)))
    png(os.path.join(ui, "node_done.png"), 96, 96, node((1.0, 0.8, 0.3), (0.9, 0.5, 0.1)))
    png(os.path.join(ui, "node_locked.png"), 96, 96, node((0.45, 0.48, 0.58), (0.28, 0.3, 0.4)))
    png(os.path.join(ui, "button_green.png"), 240, 72, rounded_rect(240, 72, 26, (0.45, 0.85, 0.4), (0.2, 0.6, 0.2), (0.1, 0.35, 0.1), 0.05))
    png(os.path.join(ui, "button_blue.png"), 240, 72, rounded_rect(240, 72, 26, (0.4, 0.7, 1.0), (0.15, 0.4, 0.85), (0.08, 0.2, 0.5), 0.05))
    png(os.path.join(ui, "button_gold.png"), 240, 72, rounded_rect(240, 72, 26, (1.0, 0.82, 0.3), (0.92, 0.55, 0.08), (0.55, 0.3, 0.0), 0.05))
    png(os.path.join(ui, "button_red.png"), 240, 72, rounded_rect(240, 72, 26, (1.0, 0.5, 0.45), (0.8, 0.2, 0.2), (0.45, 0.08, 0.08), 0.05))
    png(os.path.join(ui, "button_round.png"), 72, 72, rounded_rect(72, 72, 30, (0.4, 0.7, 1.0), (0.15, 0.4, 0.85), (0.08, 0.2, 0.5), 0.06))
    png(os.path.join(ui, "panel.png"), 440, 600, rounded_rect(440, 600, 36, (0.24, 0.28, 0.52), (0.14, 0.16, 0.33), (0.55, 0.6, 0.9), 0.018, gloss=False))
    png(os.path.join(ui, "board_frame.png"), 200, 200, rounded_rect(200, 200, 22, (0.10, 0.12, 0.24), (0.08, 0.09, 0.2), (0.35, 0.4, 0.7), 0.03, gloss=False))
    png(os.path.join(ui, "bar.png"), 200, 40, rounded_rect(200, 40, 18, (0.12, 0.14, 0.28), (0.1, 0.12, 0.24), (0.3, 0.35, 0.6), 0.06, gloss=False))

if __name__ == "__main__":
    main()
