#!/usr/bin/env python3
"""Draws the hall's lobby pictures (PNG, RGBA) into hall/Atlas/0_Hall, one sprite per file.

Run from anywhere; the outputs are committed. Plain Python, no imaging library: shapes come from
signed distances with a one-pixel soft edge, in the palette of the app's loading view (deep violet,
gold rims, warm glow), so the lobby follows on from the loading screen.
"""
import math
import random
import struct
import zlib
from pathlib import Path

OUT = Path(__file__).resolve().parent.parent / "hall" / "Atlas" / "0_Hall"

GOLD = (255, 214, 110)
GOLD_DARK = (150, 92, 20)
WHITE = (255, 255, 255)


def png(name, w, h, px):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        raw.extend(px[y * w * 4:(y + 1) * w * 4])

    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    OUT.mkdir(parents=True, exist_ok=True)
    (OUT / (name + ".png")).write_bytes(data)


def clamp(v, a=0.0, b=1.0):
    return a if v < a else b if v > b else v


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def rrect(x, y, cx, cy, hw, hh, r):
    """Signed distance to a rounded rectangle centred at cx, cy with half sizes hw, hh."""
    qx = abs(x - cx) - (hw - r)
    qy = abs(y - cy) - (hh - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def ellipse(x, y, cx, cy, rx, ry):
    return (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * min(rx, ry)


def segment(x, y, ax, ay, bx, by, r):
    pax, pay, bax, bay = x - ax, y - ay, bx - ax, by - ay
    h = clamp((pax * bax + pay * bay) / (bax * bax + bay * bay))
    return math.hypot(pax - bax * h, pay - bay * h) - r


def heart(x, y, cx, cy, s):
    """A heart of about 2s wide, point down: two round lobes over a triangle."""
    u, v = x - cx, y - cy
    lobes = min(circle(u, v, -0.5 * s, -0.25 * s, 0.56 * s), circle(u, v, 0.5 * s, -0.25 * s, 0.56 * s))
    tip, top = 0.95 * s, -0.2 * s
    k = 1.02 * s / (tip - top)
    tri = max((abs(u) - k * (tip - v)) / math.hypot(1, k), top - v)
    return min(lobes, tri)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray(w * h * 4)

    def blend(self, x, y, col, a):
        if a <= 0:
            return
        i = (y * self.w + x) * 4
        da = self.px[i + 3] / 255
        oa = a + da * (1 - a)
        if oa <= 0:
            return
        for k in range(3):
            self.px[i + k] = int(clamp((col[k] * a + self.px[i + k] * da * (1 - a)) / oa, 0, 255))
        self.px[i + 3] = int(round(oa * 255))

    def shape(self, dist, colour, alpha=1.0):
        """Fills where dist(x, y) < 0; colour(x, y, d) gives the colour (d is the distance)."""
        for y in range(self.h):
            for x in range(self.w):
                d = dist(x + 0.5, y + 0.5)
                a = clamp(0.5 - d)
                if a > 0:
                    self.blend(x, y, colour(x + 0.5, y + 0.5, d), a * alpha)

    def glow(self, cx, cy, r, col, strength):
        for y in range(self.h):
            for x in range(self.w):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / r
                if d < 1:
                    self.blend(x, y, col, strength * (1 - d) ** 2)

    def save(self, name):
        png(name, self.w, self.h, self.px)


def rim(col, d, width, rim_col, soft=2.5):
    """Colours a band of the given width inside the edge of a shape with the rim colour."""
    return mix(col, rim_col, clamp((d + width) / soft)) if d > -width - soft else col


def background():
    w, h = 640, 360
    c = Canvas(w, h)
    rnd = random.Random(11)
    bokeh = [(rnd.random() * w, rnd.random() * h * 0.75, 4 + rnd.random() * 14, rnd.random()) for _ in range(40)]
    stars = [(rnd.random() * w, rnd.random() * h * 0.7, rnd.random()) for _ in range(110)]
    for y in range(h):
        for x in range(w):
            t = y / h
            col = mix((40, 18, 90), (10, 6, 34), t)
            g1 = math.exp(-(((x - 320) / 260) ** 2 + ((y - 150) / 130) ** 2))
            g2 = math.exp(-(((x - 40) / 180) ** 2 + ((y - 340) / 120) ** 2))
            g3 = math.exp(-(((x - 600) / 180) ** 2 + ((y - 330) / 120) ** 2))
            col = mix(col, (200, 70, 170), 0.5 * g1)
            col = mix(col, (40, 140, 230), 0.35 * g2)
            col = mix(col, (120, 60, 230), 0.35 * g3)
            # two spotlights from the top corners
            for sx, direction in ((60, 1), (580, -1)):
                ang = math.atan2(y + 40, (x - sx) * direction)
                beam = math.exp(-((ang - 1.05) / 0.09) ** 2)
                col = mix(col, (255, 230, 210), 0.16 * beam * (1 - t))
            # a stage floor: a bright ellipse edge low in the picture
            fe = abs(math.hypot((x - 320) / 330, (y - 372) / 70) - 1)
            col = mix(col, (255, 200, 120), 0.35 * math.exp(-(fe / 0.05) ** 2))
            i = (y * w + x) * 4
            c.px[i:i + 4] = bytes((int(col[0]), int(col[1]), int(col[2]), 255))
    for bx, by, br, b in bokeh:
        tone = mix((255, 160, 220), (140, 200, 255), b)
        for y in range(max(0, int(by - br - 1)), min(h, int(by + br + 2))):
            for x in range(max(0, int(bx - br - 1)), min(w, int(bx + br + 2))):
                d = math.hypot(x + 0.5 - bx, y + 0.5 - by) - br
                a = clamp(0.5 - d) * (0.05 + 0.07 * b) * (1.4 if d > -1.5 else 1)
                c.blend(x, y, tone, a)
    for sx, sy, b in stars:
        for dy in range(-2, 3):
            for dx in range(-2, 3):
                x, y = int(sx) + dx, int(sy) + dy
                if 0 <= x < w and 0 <= y < h:
                    c.blend(x, y, (255, 250, 230), clamp(1 - math.hypot(dx, dy) / (1.1 + b)) * (0.3 + 0.6 * b))
    c.save("bg")


def bar(name, w, h, top, bottom, rim_at_bottom):
    c = Canvas(w, h)
    for y in range(h):
        for x in range(w):
            t = y / (h - 1)
            col = mix(top, bottom, t)
            edge = (h - 1 - y) if rim_at_bottom else y
            alpha = 0.92
            if edge < 3:
                col = mix(col, GOLD, 0.9 if edge >= 1 else 0.5)
                alpha = 1.0
            elif edge < 6:
                col = mix(col, GOLD_DARK, 0.5)
            # a soft sheen along the far side
            far = y if rim_at_bottom else (h - 1 - y)
            if far < h * 0.35:
                col = mix(col, WHITE, 0.08 * (1 - far / (h * 0.35)))
            c.blend(x, y, col, alpha)
    c.save(name)


def pill():
    w, h = 64, 48
    c = Canvas(w, h)
    c.shape(lambda x, y: rrect(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, h / 2 - 1),
            lambda x, y, d: rim(mix((12, 8, 34), (36, 24, 78), y / h), d, 2.0, GOLD), 0.95)
    c.save("pill")


def coin():
    s = 48
    c = Canvas(s, s)
    m = s / 2

    def col(x, y, d):
        t = y / s
        base = mix((255, 236, 140), (222, 130, 20), t)
        base = rim(base, d, 2.5, (140, 70, 0))
        inner = circle(x, y, m, m, m - 9)
        if abs(inner) < 1.4:
            base = mix(base, (170, 90, 0), 0.7)
        # a raised diamond in the middle
        diamond = (abs(x - m) + abs(y - m)) - 9
        if diamond < 0:
            base = mix(base, (255, 250, 210), 0.55 * clamp(-diamond / 4))
        if t < 0.35 and inner < -2:
            base = mix(base, WHITE, 0.35 * (1 - t / 0.35))
        return base

    c.shape(lambda x, y: circle(x, y, m, m, m - 1), col)
    c.save("coin")


def plus():
    s = 36
    c = Canvas(s, s)
    m = s / 2
    c.shape(lambda x, y: circle(x, y, m, m, m - 1), lambda x, y, d: rim(mix((130, 240, 120), (30, 150, 50), y / s), d, 2, (20, 80, 20)))
    c.shape(lambda x, y: min(segment(x, y, m - 8, m, m + 8, m, 2.6), segment(x, y, m, m - 8, m, m + 8, 2.6)), lambda x, y, d: WHITE)
    c.save("plus")


def avatar():
    s = 88
    c = Canvas(s, s)
    m = s / 2
    c.shape(lambda x, y: circle(x, y, m, m, m - 1), lambda x, y, d: rim(mix((255, 236, 150), (200, 120, 20), y / s), d, 1.5, (120, 60, 0)))

    def face(x, y, d):
        return mix((110, 200, 255), (40, 80, 200), y / s)

    c.shape(lambda x, y: circle(x, y, m, m, m - 6), face)
    # a player silhouette, clipped to the inner disc
    c.shape(lambda x, y: max(min(circle(x, y, m, m - 8, 14), ellipse(x, y, m, m + 26, 26, 20)), circle(x, y, m, m, m - 6)),
            lambda x, y, d: mix((250, 250, 255), (200, 215, 255), y / s))
    c.shape(lambda x, y: abs(circle(x, y, m, m, m - 6)) - 0.8, lambda x, y, d: (90, 50, 10), 0.8)
    c.save("avatar")


def notice():
    w, h = 64, 40
    c = Canvas(w, h)
    c.shape(lambda x, y: rrect(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, h / 2 - 1),
            lambda x, y, d: rim((14, 8, 40), d, 1.2, mix(GOLD, (14, 8, 40), 0.35)), 0.72)
    c.save("notice")


def horn():
    s = 36
    c = Canvas(s, s)

    def body(x, y):
        # speaker: a box and a cone opening to the right
        box = rrect(x, y, 9, 18, 4, 5, 1.5)
        cone_half = 4 + (x - 12) * 0.75
        cone = max(abs(y - 18) - cone_half, 12 - x, x - 24)
        return min(box, cone)

    c.shape(body, lambda x, y, d: rim(mix((255, 236, 150), (220, 130, 20), y / s), d, 1.2, (140, 70, 0)))
    for r in (6, 11):
        c.shape(lambda x, y, r=r: max(abs(circle(x, y, 24, 18, r)) - 1.3, 24 - x - 1, abs(y - 18) - r * 0.8),
                lambda x, y, d: GOLD)
    c.save("horn")


def card():
    s = 96
    c = Canvas(s, s)

    def col(x, y, d):
        t = y / s
        base = mix((86, 52, 170), (30, 16, 74), t)
        base = rim(base, d, 5, GOLD)
        base = rim(base, d, 2, GOLD_DARK, 2)
        if -10 < d < -7.5:
            base = mix(base, (170, 140, 255), 0.5)
        if t < 0.3 and d < -10:
            base = mix(base, WHITE, 0.12 * (1 - t / 0.3))
        return base

    c.shape(lambda x, y: rrect(x, y, s / 2, s / 2, s / 2 - 1, s / 2 - 1, 26), col)
    c.save("card")


def plate():
    w, h = 64, 48
    c = Canvas(w, h)

    def col(x, y, d):
        t = y / h
        base = mix((255, 120, 96), (176, 30, 64), t)
        base = rim(base, d, 3, GOLD)
        if t < 0.4 and d < -4:
            base = mix(base, WHITE, 0.25 * (1 - t / 0.4))
        return base

    c.shape(lambda x, y: rrect(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, 14), col)
    c.save("plate")


def badge():
    w, h = 64, 30
    c = Canvas(w, h)
    c.shape(lambda x, y: rrect(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, 13),
            lambda x, y, d: rim(mix((255, 180, 60), (235, 70, 20), y / h), d, 1.5, (255, 240, 180)))
    c.save("badge")


def dot():
    s = 16
    c = Canvas(s, s)
    c.shape(lambda x, y: circle(x, y, s / 2, s / 2, s / 2 - 1), lambda x, y, d: WHITE)
    c.save("dot")


def popup():
    w, h = 96, 96
    c = Canvas(w, h)

    def col(x, y, d):
        base = mix((58, 32, 124), (28, 14, 70), y / h)
        base = rim(base, d, 4, GOLD)
        return rim(base, d, 1.5, GOLD_DARK, 1.5)

    c.shape(lambda x, y: rrect(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, 22), col)
    c.save("popup")


def round_button():
    s = 72
    c = Canvas(s, s)
    m = s / 2

    def col(x, y, d):
        t = y / s
        base = mix((120, 90, 240), (40, 20, 120), t)
        base = rim(base, d, 4, GOLD)
        base = rim(base, d, 1.5, GOLD_DARK, 1.5)
        if t < 0.45 and d < -6:
            base = mix(base, WHITE, 0.22 * (1 - t / 0.45))
        return base

    c.shape(lambda x, y: circle(x, y, m, m, m - 1), col)
    c.save("btn_round")


def icon_disc(c, cx, cy, r, top, bottom):
    """The glowing disc behind a game icon."""
    c.glow(cx, cy, r * 1.25, mix(top, WHITE, 0.3), 0.55)
    c.shape(lambda x, y: circle(x, y, cx, cy, r), lambda x, y, d: rim(mix(top, bottom, (y - cy + r) / (2 * r)), d, 3, mix(top, WHITE, 0.5)))


def icon_fish():
    w, h = 200, 170
    c = Canvas(w, h)
    icon_disc(c, 100, 88, 70, (60, 200, 255), (10, 70, 170))
    # bubbles
    for bx, by, br in ((150, 40, 7), (162, 62, 4.5), (140, 24, 3.5)):
        c.shape(lambda x, y, bx=bx, by=by, br=br: abs(circle(x, y, bx, by, br)) - 1.2, lambda x, y, d: (220, 250, 255), 0.9)

    def fish(x, y):
        body = ellipse(x, y, 92, 92, 50, 30)
        tail = max(x - 170, 128 - x, abs(y - 92) - (x - 128) * 0.85)
        return min(body, tail)

    def fish_col(x, y, d):
        t = (y - 62) / 60
        col = mix((255, 200, 80), (240, 90, 30), clamp(t))
        col = rim(col, d, 2.5, (130, 40, 0))
        # stripes
        if 70 < x < 130 and abs(math.sin((x - 60) / 9)) < 0.25 and d < -3:
            col = mix(col, WHITE, 0.6)
        if t < 0.3 and d < -4:
            col = mix(col, WHITE, 0.3 * (1 - t / 0.3))
        return col

    c.shape(fish, fish_col)
    c.shape(lambda x, y: circle(x, y, 66, 84, 7), lambda x, y, d: WHITE)
    c.shape(lambda x, y: circle(x, y, 64, 84, 3.5), lambda x, y, d: (20, 20, 40))
    # a fin on top
    c.shape(lambda x, y: max(ellipse(x, y, 100, 64, 22, 12), y - 66), lambda x, y, d: rim((250, 150, 40), d, 1.5, (130, 40, 0)))
    c.save("icon_fish")


def icon_slots():
    w, h = 200, 170
    c = Canvas(w, h)
    icon_disc(c, 100, 88, 70, (255, 120, 200), (150, 20, 110))
    # two cherries on stems
    c.shape(lambda x, y: min(segment(x, y, 78, 104, 104, 46, 2.6), segment(x, y, 124, 110, 106, 46, 2.6)), lambda x, y, d: (60, 150, 40))
    c.shape(lambda x, y: max(ellipse(x, y, 116, 44, 18, 8), -ellipse(x, y, 118, 50, 18, 7)), lambda x, y, d: (90, 200, 60))
    for cx, cy in ((76, 112), (126, 118)):
        def cherry(x, y, d, cx=cx, cy=cy):
            col = rim(mix((255, 90, 90), (170, 0, 30), (y - cy + 22) / 44), d, 2, (110, 0, 20))
            if circle(x, y, cx - 8, cy - 8, 6) < 0:
                col = mix(col, WHITE, 0.6)
            return col
        c.shape(lambda x, y, cx=cx, cy=cy: circle(x, y, cx, cy, 22), cherry)
    c.save("icon_slots")


def icon_poker():
    w, h = 200, 170
    c = Canvas(w, h)
    icon_disc(c, 100, 88, 70, (120, 240, 160), (20, 130, 80))
    for angle, ox, suit in ((-0.32, -26, "spade"), (0.0, 0, "heart"), (0.32, 26, "heart")):
        ca, sa = math.cos(angle), math.sin(angle)

        def local(x, y, ca=ca, sa=sa, ox=ox):
            u, v = x - (100 + ox), y - 96
            return u * ca + v * sa, -u * sa + v * ca

        def card_d(x, y, local=local):
            u, v = local(x, y)
            return rrect(u, v, 0, 0, 34, 48, 7)

        c.shape(card_d, lambda x, y, d: rim(mix((255, 255, 255), (225, 225, 235), (y - 40) / 110), d, 1.5, (120, 120, 140)))

        def suit_d(x, y, local=local, suit=suit):
            u, v = local(x, y)
            if suit == "heart":
                return heart(u, v, 0, 2, 17)
            top = heart(u, -v, 0, 4, 17)
            stem = max(abs(u) - 3 - (v - 6) * 0.4, 6 - v, v - 22)
            return min(top, stem)

        colour = (220, 30, 50) if suit == "heart" else (30, 30, 50)
        c.shape(suit_d, lambda x, y, d, colour=colour: colour)
    c.save("icon_poker")


def icon_mahjong():
    w, h = 200, 170
    c = Canvas(w, h)
    icon_disc(c, 100, 88, 70, (255, 190, 80), (190, 80, 10))
    # a tile: green back peeking out, ivory face
    c.shape(lambda x, y: rrect(x, y, 106, 96, 40, 54, 9), lambda x, y, d: rim((40, 150, 90), d, 2, (10, 70, 40)))
    c.shape(lambda x, y: rrect(x, y, 98, 88, 40, 54, 9), lambda x, y, d: rim(mix((255, 252, 240), (230, 222, 200), (y - 34) / 108), d, 2, (170, 160, 130)))
    for cx, cy, col in ((80, 58, (30, 110, 200)), (98, 88, (220, 40, 40)), (116, 118, (30, 140, 80))):
        c.shape(lambda x, y, cx=cx, cy=cy: circle(x, y, cx, cy, 12), lambda x, y, d, col=col: rim(col, d, 3, mix(col, WHITE, 0.5), 1.5))
        c.shape(lambda x, y, cx=cx, cy=cy: circle(x, y, cx, cy, 4), lambda x, y, d: WHITE)
    c.save("icon_mahjong")


def small_icon(name, draw):
    s = 40
    c = Canvas(s, s)
    draw(c, s)
    c.save(name)


def gear(c, s):
    m = s / 2

    def d(x, y):
        r = math.hypot(x - m, y - m)
        a = math.atan2(y - m, x - m)
        teeth = 14 + 3 * clamp(math.cos(a * 8) * 3)
        return max(r - teeth, 5.5 - r)

    c.shape(d, lambda x, y, dd: rim(mix(WHITE, (210, 210, 240), y / s), dd, 1.2, (120, 110, 170)))


def mail(c, s):
    c.shape(lambda x, y: rrect(x, y, 20, 21, 15, 11, 2.5), lambda x, y, d: rim(mix(WHITE, (215, 215, 240), y / s), d, 1.2, (120, 110, 170)))
    c.shape(lambda x, y: min(segment(x, y, 7, 13, 20, 23, 1.4), segment(x, y, 33, 13, 20, 23, 1.4)), lambda x, y, d: (120, 110, 170))


def gem(c, s):
    def d(x, y):
        top = max(y - 16, 9 - y, abs(x - 20) - 14 + (16 - y) * 0.6)
        bottom = max(16 - y, abs(x - 20) - (34 - y) * 0.78)
        return min(top, bottom)

    def col(x, y, dd):
        base = mix((130, 240, 255), (30, 120, 230), y / s)
        if y < 16 and x < 20:
            base = mix(base, WHITE, 0.35)
        return rim(base, dd, 1.2, (20, 60, 140))

    c.shape(d, col)


def ranks(c, s):
    for i, hgt in enumerate((14, 24, 18)):
        x0 = 8 + i * 9
        c.shape(lambda x, y, x0=x0, hgt=hgt: rrect(x, y, x0 + 4, 33 - hgt / 2, 4, hgt / 2, 1.5),
                lambda x, y, d: rim(mix((255, 236, 150), (220, 130, 20), y / s), d, 1, (130, 60, 0)))


def main():
    background()
    bar("topbar", 64, 88, (52, 28, 112), (24, 12, 62), rim_at_bottom=True)
    bar("bottombar", 64, 80, (24, 12, 62), (52, 28, 112), rim_at_bottom=False)
    pill()
    coin()
    plus()
    avatar()
    notice()
    horn()
    card()
    plate()
    badge()
    round_button()
    dot()
    popup()
    icon_fish()
    icon_slots()
    icon_poker()
    icon_mahjong()
    small_icon("icon_set", gear)
    small_icon("icon_mail", mail)
    small_icon("icon_shop", gem)
    small_icon("icon_rank", ranks)
    for stale in ("button", "panel"):
        (OUT / (stale + ".png")).unlink(missing_ok=True)
    print("ok")


if __name__ == "__main__":
    main()
