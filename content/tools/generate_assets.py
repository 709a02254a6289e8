#!/usr/bin/env python3
"""Draws game 101's pictures (PNG, RGBA) into games/101/Atlas/101_Fish, one sprite per file.

Run from anywhere; the outputs are committed. Plain Python, no imaging library, so the bytes do not
depend on an image library's version. Fish are seen from above (mirror-symmetric about their long
axis, facing +x) because the fish mover turns them toward their heading; each kind has four swim
frames "fish<kind>_00".."fish<kind>_03" whose tail and fins swing.
"""
import math
import struct
import zlib
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent
OUT = ROOT / "games" / "101" / "Atlas" / "101_Fish"


def png(name, w, h, pixel):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            r, g, b, a = pixel(x + 0.5, y + 0.5)  # colour 0..255, coverage 0..1
            raw.extend((int(r), int(g), int(b), int(round(clamp(a) * 255))))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    OUT.mkdir(parents=True, exist_ok=True)
    (OUT / (name + ".png")).write_bytes(data)


def clamp(v, a=0.0, b=1.0):
    return a if v < a else b if v > b else v


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def over(dst, colour, alpha):
    """Paints colour with alpha over an RGBA value."""
    r, g, b, a = dst
    na = alpha + a * (1 - alpha)
    if na <= 0:
        return (0, 0, 0, 0)
    t = alpha / na
    c = mix((r, g, b), colour, t)
    return (c[0], c[1], c[2], na)


def cover(d):
    """Coverage of a signed distance with a one-pixel soft edge."""
    return clamp(0.5 - d)


def ellipse(x, y, cx, cy, rx, ry):
    return (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * min(rx, ry)


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def triangle(x, y, a, b, c):
    """Signed distance (inside negative) to a triangle, good enough for soft edges."""
    def edge(p, q, px, py):
        ex, ey = q[0] - p[0], q[1] - p[1]
        n = math.hypot(ex, ey) or 1
        return ((px - p[0]) * ey - (py - p[1]) * ex) / n
    cx, cy = (a[0] + b[0] + c[0]) / 3, (a[1] + b[1] + c[1]) / 3
    sign = -1 if edge(a, b, cx, cy) > 0 else 1  # the centroid is inside: its side is the inside
    return max(sign * edge(a, b, x, y), sign * edge(b, c, x, y), sign * edge(c, a, x, y))


# kind: (width, height, body colour, stripe/second colour, shape)
KINDS = {
    1: (52, 30, (255, 120, 30), (255, 255, 255), "stripes"),     # clownfish
    2: (58, 40, (250, 215, 60), (40, 40, 60), "angel"),          # angelfish
    3: (56, 48, (230, 200, 120), (150, 110, 60), "puffer"),      # pufferfish
    4: (66, 32, (60, 90, 170), (160, 255, 255), "lantern"),      # lanternfish
    5: (80, 64, (70, 150, 80), (150, 110, 50), "turtle"),        # turtle
    6: (96, 80, (110, 90, 160), (200, 190, 240), "ray"),         # ray
    7: (124, 36, (60, 110, 200), (200, 220, 250), "sword"),      # swordfish
    8: (150, 62, (120, 130, 150), (230, 235, 240), "shark"),     # shark
    9: (220, 110, (250, 200, 40), (255, 250, 200), "whale"),     # golden whale (the boss)
}


def fish_pixel(kind, frame):
    w, h, body, second, shape = KINDS[kind]
    cy = h / 2
    swing = math.sin(frame / 4 * math.tau)  # tail and fins swing over the four frames

    def pixel(x, y):
        c = (0, 0, 0, 0)
        dy = y - cy
        if shape == "turtle":
            # Flippers, head, shell with plates.
            for fx, fy, s in ((0.62, 0.18, 1), (0.62, 0.82, -1), (0.28, 0.22, 1), (0.28, 0.78, -1)):
                px, py = w * fx + swing * 3 * s, h * fy
                c = over(c, mix(body, (0, 0, 0), 0.2), cover(ellipse(x, y, px, py, w * 0.1, h * 0.13)))
            c = over(c, body, cover(ellipse(x, y, w * 0.86, cy, w * 0.1, h * 0.12)))
            shell = ellipse(x, y, w * 0.48, cy, w * 0.32, h * 0.36)
            c = over(c, second, cover(shell))
            plate = abs(math.sin((x - w * 0.48) / 7) * math.sin(dy / 7))
            if shell < -2 and plate > 0.6:
                c = over(c, mix(second, (60, 40, 10), 0.5), 0.7)
            c = over(c, (20, 20, 20), cover(circle(x, y, w * 0.9, cy - 3, 1.6)))
            c = over(c, (20, 20, 20), cover(circle(x, y, w * 0.9, cy + 3, 1.6)))
            return c
        if shape == "ray":
            # A wide diamond with a thin tail; the wings ripple.
            tail = max(abs(dy) - 1.5, -(x - 2), x - w * 0.35)
            c = over(c, mix(body, (0, 0, 0), 0.3), cover(tail))
            ripple = 1 + 0.08 * swing * math.cos(x / w * math.pi)
            wing = triangle(x, y, (w * 0.25, cy), (w * 0.62, cy - h * 0.48 * ripple), (w * 0.98, cy))
            wing2 = triangle(x, y, (w * 0.25, cy), (w * 0.62, cy + h * 0.48 * ripple), (w * 0.98, cy))
            d = min(wing, wing2)
            c = over(c, body, cover(d))
            if d < -3:
                c = over(c, second, 0.5 * clamp(1 - abs(dy) / (h * 0.2)))
            c = over(c, (20, 20, 30), cover(circle(x, y, w * 0.82, cy - 6, 2)))
            c = over(c, (20, 20, 30), cover(circle(x, y, w * 0.82, cy + 6, 2)))
            return c

        # Every other fish: tail, side fins, body, markings, eyes.
        body_rx = w * (0.36 if shape != "sword" else 0.3)
        body_cx = w * (0.56 if shape != "sword" else 0.5)
        ry = h * {"puffer": 0.44, "angel": 0.3, "whale": 0.4}.get(shape, 0.34)
        tail_len = w * 0.24
        tip = body_cx - body_rx + 2
        spread = h * (0.46 if shape not in ("puffer",) else 0.3)
        sway = swing * h * 0.12
        tail = triangle(x, y, (tip + 4, cy), (tip - tail_len, cy - spread + sway), (tip - tail_len, cy + spread + sway))
        c = over(c, mix(body, (0, 0, 0), 0.25), cover(tail))
        fin_x = body_cx + body_rx * 0.1
        for s in (-1, 1):
            fin = triangle(x, y, (fin_x + 6, cy + s * ry * 0.6), (fin_x - 8, cy + s * ry * 0.6),
                           (fin_x - 10 - swing * 3, cy + s * (ry + h * 0.16)))
            c = over(c, mix(body, second, 0.4), cover(fin))
        if shape == "sword":
            bill = max(abs(dy) - 1.5 * (1 - (x - body_cx - body_rx) / (w * 0.2)), body_cx + body_rx - 4 - x, x - w + 1)
            c = over(c, second, cover(bill))
        d = ellipse(x, y, body_cx, cy, body_rx, ry)
        if shape == "puffer":
            for i in range(12):
                a = i / 12 * math.tau
                sx, sy = body_cx + math.cos(a) * body_rx, cy + math.sin(a) * ry
                spike = triangle(x, y, (sx - 2, sy), (sx + 2, sy), (sx + math.cos(a) * 5, sy + math.sin(a) * 5))
                c = over(c, second, cover(spike))
        shade = clamp(abs(dy) / ry)
        colour = mix(mix(body, (255, 255, 255), 0.25), body, shade)
        c = over(c, colour, cover(d))
        if d < -1:
            if shape == "stripes":
                for sx in (0.42, 0.68):
                    if abs(x - w * sx) < 3:
                        c = over(c, second, 0.95)
                    elif abs(x - w * sx) < 4:
                        c = over(c, (20, 20, 20), 0.9)
            elif shape == "angel":
                if int((x - body_cx) / 5) % 2 == 0:
                    c = over(c, second, 0.55)
            elif shape == "lantern":
                if circle(x, y, body_cx + body_rx * 0.9, cy, 4) < 0:
                    c = over(c, second, 0.9)
                if abs(dy) < 2:
                    c = over(c, second, 0.4)
            elif shape in ("shark", "sword"):
                c = over(c, second, 0.5 * clamp(1 - abs(dy) / (ry * 0.5)))
            elif shape == "whale":
                glow = 0.5 + 0.5 * math.sin(x / 6 + frame)
                c = over(c, second, 0.35 * glow * clamp(1 - abs(dy) / ry))
            elif shape == "puffer":
                if (int(x / 6) + int(y / 6)) % 3 == 0:
                    c = over(c, second, 0.4)
        ex = body_cx + body_rx * 0.6
        ey = ry * 0.45
        for s in (-1, 1):
            c = over(c, (255, 255, 255), cover(circle(x, y, ex, cy + s * ey, max(2, h * 0.06))))
            c = over(c, (15, 15, 25), cover(circle(x, y, ex + 0.8, cy + s * ey, max(1.2, h * 0.035))))
        if shape == "whale":
            crown = triangle(x, y, (body_cx - 14, cy - 6), (body_cx + 14, cy - 6), (body_cx, cy - 20 - swing * 2))
            crown2 = triangle(x, y, (body_cx - 14, cy + 6), (body_cx + 14, cy + 6), (body_cx, cy + 20 + swing * 2))
            c = over(c, (255, 240, 140), cover(min(crown, crown2)) * 0.8)
        return c
    return pixel


def bullet(frame):
    def pixel(x, y):
        glow = cover(circle(x, y, 10, 10, 9)) * (0.45 + 0.15 * frame)
        c = over((0, 0, 0, 0), (120, 220, 255), glow)
        c = over(c, (255, 255, 255), cover(circle(x, y, 10, 10, 4.5)))
        return c
    return pixel


def net(frame):
    # A net that opens over six frames: a ring with a grid of strings inside.
    r = 12 + frame * 6.4  # the widest frame still fits its 96 x 96 picture

    def pixel(x, y):
        d = circle(x, y, 48, 48, r)
        fade = 1 - frame / 7
        c = (0, 0, 0, 0)
        if d < 0:
            grid = min(abs((x - 48) % 10 - 5), abs((y - 48) % 10 - 5))
            if grid > 3.8:
                c = over(c, (230, 250, 255), 0.55 * fade)
            c = over(c, (120, 200, 255), 0.12 * fade)
        c = over(c, (255, 255, 255), cover(abs(d) - 1.5) * fade)
        return c
    return pixel


def coin(frame):
    # A spinning coin: the disc narrows and widens over eight frames.
    squeeze = abs(math.cos(frame / 8 * math.pi)) * 0.85 + 0.15

    def pixel(x, y):
        d = ellipse(x, y, 14, 14, 12 * squeeze, 12)
        c = over((0, 0, 0, 0), (190, 120, 20), cover(d))
        c = over(c, (255, 210, 60), cover(ellipse(x, y, 14, 14, 10 * squeeze, 10)))
        if squeeze > 0.5:
            c = over(c, (255, 245, 170), cover(ellipse(x, y, 13 - 3 * squeeze, 10, 2.5 * squeeze, 3)) * 0.9)
        return c
    return pixel


def cannon_base(x, y):
    c = over((0, 0, 0, 0), (40, 60, 100), cover(circle(x, y, 50, 50, 46)))
    c = over(c, (90, 140, 210), cover(circle(x, y, 50, 50, 40)))
    c = over(c, (255, 214, 110), cover(abs(circle(x, y, 50, 50, 40)) - 2))
    return c


def cannon_barrel(x, y):
    # Pointing up (+y of the canvas, -y of the picture); the pivot sits at the bottom.
    c = (0, 0, 0, 0)
    body = max(abs(x - 20) - 10 - (y / 96) * 3, 8 - y, y - 92)
    c = over(c, (50, 70, 110), cover(body))
    c = over(c, (170, 200, 240), cover(max(abs(x - 20) - 5, 10 - y, y - 90)) * 0.8)
    c = over(c, (255, 214, 110), cover(max(abs(x - 20) - 14, 4 - y, y - 16)))
    return c


def round_button(symbol):
    def pixel(x, y):
        c = over((0, 0, 0, 0), (20, 40, 80), cover(circle(x, y, 32, 32, 30)))
        c = over(c, (60, 120, 200), cover(circle(x, y, 32, 32, 26)))
        c = over(c, (255, 214, 110), cover(abs(circle(x, y, 32, 32, 27)) - 1.5))
        bar = max(abs(x - 32) - 12, abs(y - 32) - 3.5)
        if symbol == "plus":
            bar = min(bar, max(abs(x - 32) - 3.5, abs(y - 32) - 12))
        if symbol == "back":
            arrow = triangle(x, y, (16, 32), (30, 18), (30, 46))
            bar = min(arrow, max(abs(x - 36) - 10, abs(y - 32) - 4))
        c = over(c, (255, 255, 255), cover(bar))
        return c
    return pixel


def sea(x, y):
    # The sea floor seen from above, stretched over the screen: depth gradient and soft caustics.
    t = y / 90
    base = mix((20, 90, 140), (8, 40, 90), t)
    wave = 0.5 + 0.5 * math.sin(x / 7 + math.sin(y / 5) * 2) * math.sin(y / 6 + math.cos(x / 9))
    return mix(base, (60, 170, 200), 0.18 * wave) + (1,)


def panel(x, y):
    d = max(abs(x - 48) - 44, abs(y - 20) - 16)
    c = over((0, 0, 0, 0), (10, 20, 40), cover(d) * 0.8)
    c = over(c, (255, 214, 110), cover(abs(d) - 1))
    return c


def dot(x, y):
    d = circle(x, y, 8, 8, 7)
    return (255, 255, 255, clamp(-d / 7) ** 0.7)


def wav(name, seconds, sample):
    """Writes an 8-bit mono 22,050 Hz WAV; sample(t) gives -1..1."""
    rate = 22050
    n = int(seconds * rate)
    data = bytes(int(clamp((sample(i / rate) + 1) / 2) * 255) for i in range(n))
    header = b"RIFF" + struct.pack("<I", 36 + n) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate, 1, 8) \
        + b"data" + struct.pack("<I", n)
    folder = ROOT / "games" / "101" / "Bundles" / "Audio"
    folder.mkdir(parents=True, exist_ok=True)
    (folder / (name + ".wav")).write_bytes(header + data)


def noise(t):
    # A repeatable noise source: a hash of the sample time.
    x = math.sin(t * 12345.678 + 0.5) * 43758.5453
    return (x - math.floor(x)) * 2 - 1


def sounds():
    # The shot: a falling chirp. The net: a splash of noise. The catch: two bright chimes.
    wav("shot", 0.12, lambda t: 0.6 * math.sin(math.tau * (900 - 4000 * t) * t) * (1 - t / 0.12))
    wav("net", 0.3, lambda t: 0.5 * noise(t) * math.exp(-t * 14) + 0.3 * math.sin(math.tau * 180 * t) * math.exp(-t * 20))
    wav("catch", 0.45, lambda t: 0.35 * (math.sin(math.tau * 1320 * t) * math.exp(-t * 9)
                                         + (math.sin(math.tau * 1760 * t) * math.exp(-(t - 0.12) * 9) if t > 0.12 else 0)))


def main():
    sounds()
    for old in OUT.glob("*.png"):
        old.unlink()
    for kind, (w, h, *_rest) in KINDS.items():
        for frame in range(4):
            png("fish%d_%02d" % (kind, frame), w, h, fish_pixel(kind, frame))
    for frame in range(2):
        png("bullet_%02d" % frame, 20, 20, bullet(frame))
    for frame in range(6):
        png("net_%02d" % frame, 96, 96, net(frame))
    for frame in range(8):
        png("coin_%02d" % frame, 28, 28, coin(frame))
    png("cannon_base", 100, 100, cannon_base)
    png("cannon_barrel", 40, 96, cannon_barrel)
    png("btn_plus", 64, 64, round_button("plus"))
    png("btn_minus", 64, 64, round_button("minus"))
    png("btn_back", 64, 64, round_button("back"))
    png("sea", 160, 90, sea)
    png("panel", 96, 40, panel)
    png("dot", 16, 16, dot)


if __name__ == "__main__":
    main()
