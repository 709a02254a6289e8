#!/usr/bin/env python3
"""Draws the start scene's pictures (PNG, RGBA) into src/GameHall.App/BuiltIn/UI.

Plain Python, no imaging library: shapes are drawn from signed distances with a one-pixel
soft edge so they stay smooth when scaled.
"""
import math, os, struct, sys, zlib, random

OUT = os.path.join(os.path.dirname(__file__), '..', '..', 'src', 'GameHall.App', 'BuiltIn', 'UI')

def png(path, w, h, px):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        raw.extend(px[y * w * 4:(y + 1) * w * 4])
    def chunk(t, d):
        c = struct.pack('>I', len(d)) + t + d
        return c + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) \
        + chunk(b'IDAT', zlib.compress(bytes(raw), 9)) + chunk(b'IEND', b'')
    open(os.path.join(OUT, path), 'wb').write(data)

def clamp(v, a=0.0, b=1.0): return a if v < a else b if v > b else v
def mix(a, b, t): return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))

def rrect_sd(x, y, w, h, r):
    # distance to a rounded rectangle centred in w x h
    qx = abs(x - w / 2) - (w / 2 - r)
    qy = abs(y - h / 2) - (h / 2 - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def canvas(w, h): return bytearray(w * h * 4)

def blend(px, w, x, y, col, a):
    if a <= 0: return
    i = (y * w + x) * 4
    da = px[i + 3] / 255
    oa = a + da * (1 - a)
    if oa <= 0: return
    for k in range(3):
        px[i + k] = int(clamp((col[k] * a + px[i + k] * da * (1 - a)) / oa, 0, 255))
    px[i + 3] = int(oa * 255)

def button(name, w, h, r, top, bottom, rim, gloss=0.35):
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            d = rrect_sd(x + 0.5, y + 0.5, w, h, r)
            a = clamp(0.5 - d)
            if a <= 0: continue
            t = y / (h - 1)
            col = mix(top, bottom, t)
            if d > -3: col = mix(col, rim, clamp((d + 3) / 3))
            if t < 0.45 and d < -4: col = mix(col, (255, 255, 255), gloss * (1 - t / 0.45))
            blend(px, w, x, y, col, a)
    png(name, w, h, px)

def panel():
    w = h = 96; r = 26
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            d = rrect_sd(x + 0.5, y + 0.5, w, h, r)
            a = clamp(0.5 - d)
            if a <= 0: continue
            t = y / (h - 1)
            col = mix((58, 44, 120), (24, 18, 58), t)
            if d > -6: col = mix(col, (255, 214, 110), clamp((d + 6) / 2.5))
            if d > -2.5: col = mix(col, (150, 92, 20), clamp((d + 2.5) / 2.5))
            if -10 < d < -8: col = mix(col, (120, 100, 220), 0.6)
            blend(px, w, x, y, col, a)
    png('panel.png', w, h, px)

def bar(name, top, bottom, rim):
    w, h, r = 64, 28, 14
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            d = rrect_sd(x + 0.5, y + 0.5, w, h, r)
            a = clamp(0.5 - d)
            if a <= 0: continue
            t = y / (h - 1)
            col = mix(top, bottom, t)
            if d > -2.5: col = mix(col, rim, clamp((d + 2.5) / 2.5))
            if 0.12 < t < 0.4 and d < -3: col = mix(col, (255, 255, 255), 0.35)
            blend(px, w, x, y, col, a)
    png(name, w, h, px)

def background():
    w, h = 640, 360
    px = canvas(w, h)
    rnd = random.Random(7)
    stars = [(rnd.random() * w, rnd.random() * h * 0.8, rnd.random()) for _ in range(140)]
    for y in range(h):
        for x in range(w):
            t = y / h
            col = mix((34, 16, 78), (8, 6, 30), t)
            # a warm glow behind the title and a cool one low on the left
            g1 = math.exp(-(((x - 320) / 230) ** 2 + ((y - 120) / 120) ** 2))
            g2 = math.exp(-(((x - 80) / 200) ** 2 + ((y - 330) / 110) ** 2))
            col = mix(col, (190, 70, 160), 0.55 * g1)
            col = mix(col, (40, 140, 220), 0.35 * g2)
            # soft rays from the top centre
            ang = math.atan2(y + 60, x - 320)
            ray = 0.5 + 0.5 * math.cos(ang * 18)
            col = mix(col, (255, 230, 200), 0.06 * ray * (1 - t))
            i = (y * w + x) * 4
            px[i:i + 4] = bytes((int(col[0]), int(col[1]), int(col[2]), 255))
    for sx, sy, b in stars:
        for dy in range(-2, 3):
            for dx in range(-2, 3):
                x, y = int(sx) + dx, int(sy) + dy
                if 0 <= x < w and 0 <= y < h:
                    a = clamp(1 - math.hypot(dx, dy) / (1.2 + b)) * (0.4 + 0.6 * b)
                    blend(px, w, x, y, (255, 250, 230), a)
    png('bg.png', w, h, px)

def tile():
    w = h = 40
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            d = rrect_sd(x + 0.5, y + 0.5, w, h, 9)
            a = clamp(0.5 - d)
            if a <= 0: continue
            t = y / (h - 1)
            col = mix((255, 226, 120), (232, 120, 20), t)
            if d > -2.5: col = mix(col, (120, 50, 0), clamp((d + 2.5) / 2.5))
            if t < 0.4 and d < -3: col = mix(col, (255, 255, 255), 0.4 * (1 - t / 0.4))
            blend(px, w, x, y, col, a)
    png('tile.png', w, h, px)

def close():
    w = h = 56
    px = canvas(w, h)
    c = w / 2
    for y in range(h):
        for x in range(w):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) - (c - 1)
            a = clamp(0.5 - d)
            if a <= 0: continue
            t = y / (h - 1)
            col = mix((255, 120, 110), (190, 30, 40), t)
            if d > -3: col = mix(col, (255, 220, 150), clamp((d + 3) / 2))
            # the cross
            u, v = x + 0.5 - c, y + 0.5 - c
            dc = min(abs(u - v), abs(u + v)) / math.sqrt(2) - 3.2
            if abs(u) < 13 and abs(v) < 13: col = mix(col, (255, 255, 255), clamp(0.5 - dc))
            blend(px, w, x, y, col, a)
    png('close.png', w, h, px)

def ribbon():
    w, h = 300, 64
    px = canvas(w, h)
    for y in range(h):
        for x in range(w):
            # a plate with notched ends
            ex = min(x, w - 1 - x)
            notch = abs(y - h / 2) * 0.6
            d = max(rrect_sd(x + 0.5, y + 0.5, w, h, 12), notch + 6 - ex)
            a = clamp(0.5 - d)
            if a <= 0: continue
            t = y / (h - 1)
            col = mix((250, 110, 90), (170, 30, 60), t)
            if d > -4: col = mix(col, (255, 214, 110), clamp((d + 4) / 2.5))
            if t < 0.4 and d < -5: col = mix(col, (255, 255, 255), 0.25 * (1 - t / 0.4))
            blend(px, w, x, y, col, a)
    png('ribbon.png', w, h, px)

def spinner():
    w = h = 72
    px = canvas(w, h)
    c = w / 2
    for y in range(h):
        for x in range(w):
            u, v = x + 0.5 - c, y + 0.5 - c
            d = abs(math.hypot(u, v) - 26) - 5
            a = clamp(0.5 - d)
            if a <= 0: continue
            ang = (math.atan2(v, u) + math.pi) / (2 * math.pi)
            col = mix((70, 200, 255), (255, 255, 255), ang)
            blend(px, w, x, y, col, a * (0.15 + 0.85 * ang))
    png('spinner.png', w, h, px)

def dim():
    px = bytearray([255] * (4 * 4 * 4))
    png('white.png', 4, 4, px)

os.makedirs(OUT, exist_ok=True)
background(); panel(); tile(); close(); ribbon(); spinner(); dim()
button('btn_gold.png', 64, 64, 22, (255, 226, 120), (226, 128, 18), (120, 54, 0))
button('btn_blue.png', 64, 64, 22, (120, 210, 255), (34, 104, 214), (14, 40, 110))
bar('bar_track.png', (16, 12, 40), (34, 28, 72), (255, 214, 110))
bar('bar_fill.png', (150, 250, 255), (20, 150, 255), (255, 214, 110))
bar('bar_cover.png', (22, 16, 50), (40, 30, 80), (255, 214, 110))
print('ok')
