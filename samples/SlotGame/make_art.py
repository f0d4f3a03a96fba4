#!/usr/bin/env python3
"""Draws the slot game's pictures into Content/UI/Textures/Slot (standard library only).

    python3 samples/SlotGame/make_art.py

Symbols are 128x128, one file per paytable identifier; Update/ holds the pictures that only the CDN version carries.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "Content", "UI", "Textures", "Slot")
UPDATE = os.path.join(HERE, "Update", "UI", "Textures", "Slot")


def write_png(path, w, h, shade):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw += bytes(max(0, min(255, int(round(c * 255)))) for c in shade(x + 0.5, y + 0.5))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def hexc(s, a=1.0):
    return (int(s[1:3], 16) / 255, int(s[3:5], 16) / 255, int(s[5:7], 16) / 255, a)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(4))


def over(top, bottom):
    ta, ba = top[3], bottom[3]
    a = ta + ba * (1 - ta)
    if a <= 0:
        return (0, 0, 0, 0)
    return tuple((top[i] * ta + bottom[i] * ba * (1 - ta)) / a for i in range(3)) + (a,)


def cover(d, soft=0.8):
    return max(0.0, min(1.0, 0.5 - d / (2 * soft)))


def paint(c, colour, d):
    return over(colour[:3] + (colour[3] * cover(d),), c)


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def ellipse(x, y, cx, cy, rx, ry):
    k = math.hypot((x - cx) / rx, (y - cy) / ry)
    return (k - 1) * min(rx, ry)


def box(x, y, cx, cy, hw, hh, r=0):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def seg(x, y, ax, ay, bx, by, r):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t) - r


def polygon(x, y, pts):
    d = min(seg(x, y, *pts[i], *pts[(i + 1) % len(pts)], 0) for i in range(len(pts)))
    inside = False
    for i in range(len(pts)):
        (x1, y1), (x2, y2) = pts[i], pts[(i + 1) % len(pts)]
        if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
            inside = not inside
    return -d if inside else d


def star_pts(cx, cy, outer, inner, n=5):
    return [(cx + (outer if i % 2 == 0 else inner) * math.cos(-math.pi / 2 + i * math.pi / n),
             cy + (outer if i % 2 == 0 else inner) * math.sin(-math.pi / 2 + i * math.pi / n)) for i in range(2 * n)]


GOLD_HI, GOLD_LO = hexc("#FFE58A"), hexc("#C8871E")


def gold(y, top, bottom):
    return mix(GOLD_HI, GOLD_LO, (y - top) / max(1.0, bottom - top))


def tile(x, y, top, bottom):
    """The rounded card every symbol sits on."""
    c = (0, 0, 0, 0)
    card = box(x, y, 64, 64, 60, 60, 16)
    c = paint(c, mix(hexc(top), hexc(bottom), y / 128), card)
    return paint(c, gold(y, 4, 124), abs(card) - 2.5)


def sym_wild(x, y):
    c = tile(x, y, "#6A2BB8", "#2A0B5A")
    w = min(seg(x, y, 30, 40, 44, 88, 7), seg(x, y, 44, 88, 64, 52, 7), seg(x, y, 64, 52, 84, 88, 7), seg(x, y, 84, 88, 98, 40, 7))
    c = paint(c, hexc("#5A2A00", 0.6), w - 3)
    return paint(c, gold(y, 36, 92), w)


def sym_scatter(x, y):
    c = tile(x, y, "#1B5E3A", "#08261A")
    c = paint(c, hexc("#8A5A10"), circle(x, y, 64, 66, 46))
    c = paint(c, gold(y, 20, 110), circle(x, y, 64, 64, 44))
    c = paint(c, hexc("#B07818"), abs(circle(x, y, 64, 64, 34)) - 2)
    return paint(c, hexc("#FFF6CF"), polygon(x, y, star_pts(64, 66, 26, 11)))


def seven_shape(x, y, s=1.0, dx=0):
    top = box(x, y, 64 + dx, 38, 28 * s, 9, 3)
    stem = seg(x, y, 86 + dx, 42, 54 + dx, 100, 10 * s)
    return min(top, stem)


def sym_seven(x, y):
    c = tile(x, y, "#FFF3D6", "#F2C98A")
    c = paint(c, hexc("#6B0A12"), seven_shape(x, y) - 4)
    return paint(c, mix(hexc("#FF4A4A"), hexc("#B0101E"), (y - 30) / 70), seven_shape(x, y))


def sym_seven_blue(x, y):
    """The CDN version's new seven: blue with a flame."""
    c = tile(x, y, "#0F2A5C", "#04102A")
    flame = polygon(x, y, [(64, 6), (92, 52), (84, 104), (44, 104), (36, 52)])
    c = paint(c, mix(hexc("#FFB02E", 0.9), hexc("#FF3D00", 0.2), (y - 6) / 100), flame)
    c = paint(c, hexc("#001040"), seven_shape(x, y) - 4)
    return paint(c, mix(hexc("#9FE7FF"), hexc("#1E6BFF"), (y - 30) / 70), seven_shape(x, y))


def sym_bar(x, y):
    c = tile(x, y, "#2B2B33", "#0E0E12")
    for cy in (38, 64, 90):
        b = box(x, y, 64, cy, 40, 9, 4)
        c = paint(c, gold(y, cy - 9, cy + 9), b)
        c = paint(c, hexc("#5A3A00"), abs(b) - 1)
    return c


def sym_bell(x, y):
    c = tile(x, y, "#5B2A0A", "#2A1004")
    body = min(circle(x, y, 64, 52, 26), polygon(x, y, [(38, 52), (90, 52), (102, 92), (26, 92)]))
    c = paint(c, mix(hexc("#FFF07A"), hexc("#E0A000"), (y - 26) / 70), body)
    c = paint(c, hexc("#C07000"), box(x, y, 64, 94, 40, 4, 3))
    c = paint(c, hexc("#8A4A00"), circle(x, y, 64, 104, 8))
    return paint(c, hexc("#FFFFFF", 0.5), ellipse(x, y, 52, 46, 6, 12))


def sym_cherry(x, y):
    c = tile(x, y, "#FFEFF2", "#F5C2CC")
    c = paint(c, hexc("#2F8A2F"), min(seg(x, y, 44, 84, 70, 26, 3), seg(x, y, 86, 88, 70, 26, 3)))
    c = paint(c, hexc("#3FAF3F"), ellipse(x, y, 82, 28, 14, 6))
    for cx, cy in ((42, 88), (86, 92)):
        c = paint(c, mix(hexc("#FF3344"), hexc("#A00018"), (y - cy + 20) / 40), circle(x, y, cx, cy, 19))
        c = paint(c, hexc("#FFFFFF", 0.6), circle(x, y, cx - 7, cy - 7, 5))
    return c


def fruit(x, y, bg1, bg2, c1, c2, rx, ry):
    c = tile(x, y, bg1, bg2)
    c = paint(c, mix(hexc(c1), hexc(c2), (y - 64 + ry) / (2 * ry)), ellipse(x, y, 64, 68, rx, ry))
    c = paint(c, hexc("#2F9A3A"), ellipse(x, y, 76, 26, 14, 6))
    c = paint(c, hexc("#6A4A20"), seg(x, y, 64, 22, 64, 36, 2.5))
    return paint(c, hexc("#FFFFFF", 0.45), ellipse(x, y, 50, 54, 8, 13))


def sym_plum(x, y):
    return fruit(x, y, "#EFE6FF", "#CDB8F2", "#A24BD8", "#4A106E", 36, 40)


def sym_orange(x, y):
    return fruit(x, y, "#FFF6E6", "#FFD9A0", "#FFB23A", "#E0620A", 40, 40)


def sym_lemon(x, y):
    return fruit(x, y, "#F4FFE6", "#D8F2A8", "#FFF35A", "#D8B800", 46, 32)


def sym_grape(x, y):
    c = tile(x, y, "#E8FFF0", "#B9EBCB")
    c = paint(c, hexc("#2F9A3A"), ellipse(x, y, 78, 24, 16, 7))
    for cx, cy in ((48, 44), (64, 44), (80, 44), (40, 60), (56, 60), (72, 60), (88, 60), (48, 76), (64, 76), (80, 76), (56, 92), (72, 92), (64, 106)):
        c = paint(c, mix(hexc("#8A5AE0"), hexc("#3A1680"), (y - cy + 10) / 20), circle(x, y, cx, cy, 10))
        c = paint(c, hexc("#FFFFFF", 0.4), circle(x, y, cx - 3, cy - 3, 2.5))
    return c


def background(top, bottom, glow, rays):
    def shade(x, y):
        w, h = 640, 360
        c = mix(hexc(top), hexc(bottom), y / h)
        g = math.exp(-(((x - w / 2) / 260) ** 2 + ((y - 120) / 140) ** 2))
        c = mix(c, hexc(glow), 0.5 * g)
        r = 0.5 + 0.5 * math.cos(math.atan2(y - 120, x - w / 2) * rays)
        return mix(c, hexc("#FFD36B"), 0.07 * r * g)
    return shade


def reel_frame(x, y):
    w, h = 680, 420
    c = (0, 0, 0, 0)
    outer = box(x, y, w / 2, h / 2, w / 2 - 4, h / 2 - 4, 28)
    c = paint(c, gold(y, 0, h), outer)
    c = paint(c, hexc("#3A0A1A"), outer + 10)
    inner = box(x, y, w / 2, h / 2, w / 2 - 24, h / 2 - 24, 12)
    c = paint(c, hexc("#120510", 0.92), inner)
    # The dividers stay inside the window: their distance grows with the distance outside it.
    for i in range(1, 5):
        c = paint(c, hexc("#7A5A20", 0.7), max(abs(x - (24 + i * (w - 48) / 5)) - 1.2, inner + 2))
    # The lights sit on the gold band's top edge, inside the rounded corners.
    for lx in range(42, w - 40, 34):
        c = paint(c, mix(hexc("#FFFFFF"), hexc("#FFD36B"), (lx % 68) / 68), max(circle(x, y, lx, 12, 3.2), outer + 1))
    return c


def button(top, bottom):
    def shade(x, y):
        c = (0, 0, 0, 0)
        b = box(x, y, 64, 32, 60, 28, 14)
        c = paint(c, hexc("#000000", 0.4), box(x, y, 64, 35, 60, 28, 14))
        c = paint(c, mix(hexc(top), hexc(bottom), y / 64), b)
        c = paint(c, hexc("#FFFFFF", 0.25), box(x, y, 64, 18, 52, 8, 8))
        return paint(c, gold(y, 0, 64), abs(b) - 1.5)
    return shade


def spin_button(x, y):
    """A round red button; its caption is a text of the slot screen."""
    c = (0, 0, 0, 0)
    c = paint(c, hexc("#000000", 0.4), circle(x, y, 80, 84, 74))
    c = paint(c, gold(y, 4, 156), circle(x, y, 80, 80, 74))
    c = paint(c, mix(hexc("#FF5A3A"), hexc("#A01010"), y / 160), circle(x, y, 80, 80, 64))
    c = paint(c, hexc("#FFF6E0", 0.35), abs(circle(x, y, 80, 80, 56)) - 1.5)
    return paint(c, hexc("#FFFFFF", 0.18), ellipse(x, y, 80, 46, 44, 18))


def line_segment(x, y):
    """The stroke of a win line, stretched along its length and tinted with the line's colour: a light core in a dark rim."""
    d = abs(y - 8)
    c = paint((0, 0, 0, 0), hexc("#301808", 0.85), d - 6.5)
    return paint(c, hexc("#FFFFFF"), d - 4.2)


def line_joint(x, y):
    d = circle(x, y, 16, 16, 0)
    c = paint((0, 0, 0, 0), hexc("#301808", 0.85), d - 13)
    return paint(c, hexc("#FFFFFF"), d - 8.4)


def cell_frame(x, y):
    """The frame of a paying cell, tinted with its line's colour: a bright edge with a soft glow inside."""
    b = box(x, y, 64, 64, 60, 60, 16)
    c = paint((0, 0, 0, 0), hexc("#FFFFFF", 0.35), max(b, -b - 9))
    return paint(c, hexc("#FFFFFF"), abs(b) - 3)


def round_icon(sign):
    def shade(x, y):
        c = (0, 0, 0, 0)
        c = paint(c, gold(y, 2, 62), circle(x, y, 32, 32, 30))
        c = paint(c, mix(hexc("#4A6AE0"), hexc("#18287A"), y / 64), circle(x, y, 32, 32, 25))
        d = seg(x, y, 18, 32, 46, 32, 4)
        if sign == "+":
            d = min(d, seg(x, y, 32, 18, 32, 46, 4))
        if sign == "x":
            d = min(seg(x, y, 20, 20, 44, 44, 4), seg(x, y, 44, 20, 20, 44, 4))
        if sign == "<":
            d = min(seg(x, y, 40, 16, 22, 32, 4), seg(x, y, 22, 32, 40, 48, 4))
        if sign == "i":
            d = min(circle(x, y, 32, 19, 4.5), seg(x, y, 32, 29, 32, 46, 4))
        if sign == "o":
            d = min(abs(circle(x, y, 32, 32, 12)) - 4, circle(x, y, 32, 32, 4))
        return paint(c, hexc("#FFFFFF"), d)
    return shade


def panel(x, y):
    c = (0, 0, 0, 0)
    b = box(x, y, 64, 64, 60, 60, 18)
    c = paint(c, mix(hexc("#3A1A5C", 0.96), hexc("#1A0A2E", 0.96), y / 128), b)
    return paint(c, gold(y, 0, 128), abs(b) - 2)


def coin(x, y):
    c = (0, 0, 0, 0)
    c = paint(c, hexc("#8A5A10"), circle(x, y, 24, 25, 21))
    c = paint(c, gold(y, 4, 44), circle(x, y, 24, 24, 20))
    c = paint(c, hexc("#B07818"), abs(circle(x, y, 24, 24, 14)) - 1.5)
    return paint(c, hexc("#FFF6CF", 0.9), ellipse(x, y, 18, 17, 4, 6))


SHEET_COLS, SHEET_ROWS, SHEET_FRAME = 4, 2, 128


def burst_sheet(x, y):
    """The big-win effect: eight frames, row by row from the top, of rays that turn and pulse."""
    f = (y // SHEET_FRAME) * SHEET_COLS + x // SHEET_FRAME
    t = f / (SHEET_COLS * SHEET_ROWS)
    cx, cy = x % SHEET_FRAME - 64, y % SHEET_FRAME - 64
    d = math.hypot(cx, cy)
    a = math.atan2(cy, cx) + t * 2 * math.pi / 8
    ray = 0.5 + 0.5 * math.cos(a * 16)
    k = max(0.0, 1 - d / (52 + 12 * math.sin(t * 2 * math.pi)))
    c = hexc("#FFE070", k * (0.35 + 0.65 * ray) * k)
    return over(hexc("#FFFFFF", max(0.0, 1 - d / (18 + 6 * math.cos(t * 2 * math.pi))) ** 2), c)


def toggle(on):
    def shade(x, y):
        c = (0, 0, 0, 0)
        c = paint(c, hexc("#3ABF5A" if on else "#5A5A66"), box(x, y, 40, 20, 36, 16, 16))
        return paint(c, hexc("#FFFFFF"), circle(x, y, 58 if on else 22, 20, 12))
    return shade


def machine_card(top, bottom):
    """A lobby card's background; the machine's symbol is drawn over it from the content's own picture."""
    def shade(x, y):
        c = (0, 0, 0, 0)
        b = box(x, y, 120, 70, 116, 66, 16)
        c = paint(c, mix(hexc(top), hexc(bottom), y / 140), b)
        c = paint(c, hexc("#FFFFFF", 0.08), circle(x, y, 120, 62, 52))
        return paint(c, gold(y, 0, 140), abs(b) - 2)
    return shade


SYMBOLS = {
    "WILD": sym_wild, "SCATTER": sym_scatter, "SEVEN": sym_seven, "BAR": sym_bar, "BELL": sym_bell,
    "CHERRY": sym_cherry, "PLUM": sym_plum, "ORANGE": sym_orange, "LEMON": sym_lemon, "GRAPE": sym_grape,
}


def main():
    for name, shade in SYMBOLS.items():
        write_png(os.path.join(OUT, "Symbols", name + ".png"), 128, 128, shade)
    write_png(os.path.join(UPDATE, "Symbols", "SEVEN.png"), 128, 128, sym_seven_blue)
    write_png(os.path.join(OUT, "LoginBg.png"), 640, 360, background("#3A0F63", "#0B0520", "#B03A9E", 14))
    write_png(os.path.join(OUT, "LobbyBg.png"), 640, 360, background("#0F3A63", "#05101F", "#3A8EB0", 20))
    write_png(os.path.join(OUT, "SlotBg.png"), 640, 360, background("#631A0F", "#1F0505", "#B0603A", 24))
    write_png(os.path.join(OUT, "ReelFrame.png"), 680, 420, reel_frame)
    write_png(os.path.join(OUT, "Button.png"), 128, 64, button("#FF8A3A", "#C0400A"))
    write_png(os.path.join(OUT, "ButtonBlue.png"), 128, 64, button("#4A8AFF", "#1A3AA0"))
    write_png(os.path.join(OUT, "SpinButton.png"), 160, 160, spin_button)
    for name, sign in (("Plus", "+"), ("Minus", "-"), ("Close", "x"), ("Back", "<"), ("Settings", "o"), ("Info", "i")):
        write_png(os.path.join(OUT, name + ".png"), 64, 64, round_icon(sign))
    write_png(os.path.join(OUT, "Panel.png"), 128, 128, panel)
    write_png(os.path.join(OUT, "Coin.png"), 48, 48, coin)
    write_png(os.path.join(OUT, "BurstSheet.png"), SHEET_COLS * SHEET_FRAME, SHEET_ROWS * SHEET_FRAME, burst_sheet)
    write_png(os.path.join(OUT, "ToggleOn.png"), 80, 40, toggle(True))
    write_png(os.path.join(OUT, "ToggleOff.png"), 80, 40, toggle(False))
    for i, (top, bottom) in enumerate((("#7A1230", "#3B0617"), ("#124A7A", "#061A3B"), ("#1A6A2A", "#06300E"),
                                        ("#5A4A2A", "#1E160A"), ("#4A1A7A", "#1A0636"))):
        write_png(os.path.join(OUT, "Machine%d.png" % (i + 1)), 240, 140, machine_card(top, bottom))
    write_png(os.path.join(OUT, "LineSegment.png"), 32, 16, line_segment)
    write_png(os.path.join(OUT, "LineJoint.png"), 32, 32, line_joint)
    write_png(os.path.join(OUT, "CellFrame.png"), 128, 128, cell_frame)
    for name in ("Button", "ButtonBlue", "Panel"):
        with open(os.path.join(OUT, name + ".png.json"), "w") as f:
            f.write('{ "border": [18, 18, 18, 18] }\n')


if __name__ == "__main__":
    main()
