#!/usr/bin/env python3
"""Draws the update window's pictures into samples/SampleContent/UI/Textures/VersionUpdate (standard library only).

    python3 samples/UpdateWindow/make_images.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "SampleContent", "UI", "Textures", "VersionUpdate")


def write_png(path, w, h, pixels):
    """pixels: list of rows of (r, g, b, a) floats 0-1."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes(max(0, min(255, int(round(c * 255)))) for c in (r, g, b, a))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def image(w, h, shade):
    return [[shade(x + 0.5, y + 0.5) for x in range(w)] for y in range(h)]


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def hexc(s, a=1.0):
    return (int(s[1:3], 16) / 255, int(s[3:5], 16) / 255, int(s[5:7], 16) / 255, a)


def over(top, bottom):
    """Alpha compositing of premultiplied-free colours."""
    ta, ba = top[3], bottom[3]
    a = ta + ba * (1 - ta)
    if a <= 0:
        return (0, 0, 0, 0)
    return tuple((top[i] * ta + bottom[i] * ba * (1 - ta)) / a for i in range(3)) + (a,)


def cover(d, soft=0.75):
    """Coverage of a signed distance (negative inside)."""
    return max(0.0, min(1.0, 0.5 - d / (2 * soft)))


def with_alpha(c, k):
    return c[:3] + (c[3] * k,)


def rounded_box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def segment(x, y, ax, ay, bx, by, r):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t) - r


def star(x, y, cx, cy, outer, inner):
    """Distance-like value of a five-pointed star (exact enough for a crisp edge)."""
    pts = []
    for i in range(10):
        ang = -math.pi / 2 + i * math.pi / 5
        rad = outer if i % 2 == 0 else inner
        pts.append((cx + rad * math.cos(ang), cy + rad * math.sin(ang)))
    d = min(segment(x, y, *pts[i], *pts[(i + 1) % 10], 0) for i in range(10))
    inside = False
    for i in range(10):
        (x1, y1), (x2, y2) = pts[i], pts[(i + 1) % 10]
        if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
            inside = not inside
    return -d if inside else d


GOLD_HI, GOLD_LO = hexc("#FFE58A"), hexc("#C8871E")
CLEAR = (0, 0, 0, 0)


def gold(y, top, bottom):
    return mix(GOLD_HI, GOLD_LO, max(0.0, min(1.0, (y - top) / max(1.0, bottom - top))))


def background(x, y):
    w, h = 320, 180
    c = mix(hexc("#3A0F63"), hexc("#0B0520"), y / h)
    glow = math.exp(-(((x - w / 2) / 120) ** 2 + ((y - 62) / 60) ** 2))
    c = mix(c, hexc("#B03A9E"), 0.45 * glow)
    rays = 0.5 + 0.5 * math.cos(math.atan2(y - 62, x - w / 2) * 14)
    c = mix(c, hexc("#FFD36B"), 0.06 * rays * glow)
    # A few fixed sparkles.
    for sx, sy, sr in ((34, 22, 1.3), (281, 30, 1.6), (250, 120, 1.1), (60, 140, 1.2), (300, 95, 0.9), (18, 80, 1.0), (140, 16, 0.8)):
        c = mix(c, hexc("#FFF4C2"), cover(math.hypot(x - sx, y - sy) - sr, 0.6) * 0.9)
    return c


def splash(x, y):
    cx, cy = 96, 96
    c = CLEAR
    ring = abs(math.hypot(x - cx, y - cy) - 80) - 6
    disc = math.hypot(x - cx, y - cy) - 74
    c = over(with_alpha(mix(hexc("#5B1E8C"), hexc("#2A0B4A"), y / 192), cover(disc)), c)
    c = over(with_alpha(gold(y, 10, 182), cover(ring)), c)
    c = over(with_alpha(gold(y, 40, 150), cover(star(x, y, cx, cy + 6, 52, 22))), c)
    # Three bars to the right: a stylised reel row.
    for i, bx in enumerate((210, 262, 314)):
        box = rounded_box(x, y, bx, 96, 20, 56, 8)
        c = over(with_alpha(mix(hexc("#FFFFFF"), hexc("#D9D2E9"), y / 192), cover(box)), c)
        c = over(with_alpha(gold(y, 36, 156), cover(abs(box) - 2.5)), c)
        c = over(with_alpha(hexc(("#E0283A", "#2E7BE0", "#1FA85A")[i]), cover(math.hypot(x - bx, y - 96) - 11)), c)
    return c


def seven(x, y, cx, cy, s):
    top = rounded_box(x, y, cx, cy - 18 * s, 16 * s, 5 * s, 2 * s)
    stem = segment(x, y, cx + 13 * s, cy - 14 * s, cx - 4 * s, cy + 24 * s, 5 * s)
    return min(top, stem)


def logo(x, y):
    c = CLEAR
    plate = rounded_box(x, y, 160, 60, 150, 52, 20)
    c = over(with_alpha(mix(hexc("#7A1230"), hexc("#3B0617"), y / 120), cover(plate)), c)
    c = over(with_alpha(gold(y, 8, 112), cover(abs(plate) - 4)), c)
    for wx in (70, 160, 250):
        win = rounded_box(x, y, wx, 60, 36, 40, 10)
        c = over(with_alpha(mix(hexc("#FFFFFF"), hexc("#E4DCEB"), (y - 20) / 80), cover(win)), c)
        c = over(with_alpha(gold(y, 20, 100), cover(abs(win) - 2.5)), c)
        c = over(with_alpha(mix(hexc("#FF4254"), hexc("#B0101F"), (y - 30) / 60), cover(seven(x, y, wx, 62, 1.2))), c)
    return c


def stage(x, y):
    cx, cy = 200, 40
    e = (math.hypot((x - cx) / 190, (y - cy) / 30) - 1) * 30
    c = over(with_alpha(mix(hexc("#6A2BA8"), hexc("#25093F"), y / 80), cover(e)), CLEAR)
    c = over(with_alpha(gold(y, 10, 70), cover(abs(e) - 2)), c)
    glow = math.exp(-(((x - cx) / 120) ** 2 + ((y - cy + 6) / 12) ** 2))
    return mix(c, hexc("#FFE9A8", c[3]), 0.35 * glow) if c[3] > 0 else c


def bar_frame(x, y):
    box = rounded_box(x, y, 16, 16, 15.5, 15.5, 10)
    c = with_alpha(mix(hexc("#160828"), hexc("#2B1147"), y / 32), cover(box))
    return over(with_alpha(gold(y, 0, 32), cover(abs(box + 1.2) - 1.5)), c)


def bar_fill(x, y):
    c = mix(hexc("#FFF27A"), hexc("#F08A12"), y / 32)
    return mix(c, hexc("#FFFFFF"), 0.35 * math.exp(-((y - 9) / 3) ** 2))


def panel(x, y):
    box = rounded_box(x, y, 32, 32, 31.5, 31.5, 16)
    c = with_alpha(mix(hexc("#4A1A78"), hexc("#1D0934"), y / 64), cover(box))
    return over(with_alpha(gold(y, 0, 64), cover(abs(box + 2) - 2)), c)


def button(x, y):
    box = rounded_box(x, y, 32, 24, 31.5, 23.5, 16)
    c = with_alpha(mix(hexc("#FFD866"), hexc("#E07A10"), y / 48), cover(box))
    c = mix(c, hexc("#FFFFFF", c[3]), 0.3 * math.exp(-((y - 10) / 5) ** 2))
    return over(with_alpha(hexc("#8A3D00"), cover(abs(box + 1) - 1)), c)


def coin(x, y):
    d = math.hypot(x - 24, y - 24)
    c = with_alpha(gold(y, 2, 46), cover(d - 22))
    c = over(with_alpha(mix(hexc("#5B1E8C"), hexc("#2A0B4A"), y / 48), cover(d - 17)), c)
    return over(with_alpha(gold(y, 10, 38), cover(star(x, y, 24, 25.5, 13, 5.5))), c)


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, w, h, shade in (
        ("UpdateBg", 320, 180, background),
        ("Splash", 360, 192, splash),
        ("GameLogo", 320, 120, logo),
        ("Stage", 400, 80, stage),
        ("BarFrame", 32, 32, bar_frame),
        ("BarFill", 8, 32, bar_fill),
        ("Panel", 64, 64, panel),
        ("Button", 64, 48, button),
        ("Icon", 48, 48, coin),
    ):
        write_png(os.path.join(OUT, name + ".png"), w, h, image(w, h, shade))
        print(name + ".png")


if __name__ == "__main__":
    main()
