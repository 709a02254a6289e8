#!/usr/bin/env python3
"""Writes the generated binary files of the demo content (small PNG sprites, a fish trace file).

Run once from the repository root; the outputs are committed. Pure standard library, so the
bytes do not depend on an image library's version.
"""
import struct
import zlib
from pathlib import Path

ROOT = Path(__file__).resolve().parent.parent


def png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)  # filter: none
        for x in range(width):
            rows.extend(pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n"
    data += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    data += chunk(b"IEND", b"")
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_bytes(data)


def rounded_button(x, y, w=96, h=40, r=10):
    cx = min(max(x, r), w - 1 - r)
    cy = min(max(y, r), h - 1 - r)
    inside = (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    if not inside:
        return (0, 0, 0, 0)
    edge = x < 3 or y < 3 or x > w - 4 or y > h - 4
    return (30, 90, 200, 255) if edge else (60, 140, 240, 255)


def coin(x, y, size=32):
    c = (size - 1) / 2
    d2 = (x - c) ** 2 + (y - c) ** 2
    if d2 > c * c:
        return (0, 0, 0, 0)
    return (200, 150, 20, 255) if d2 > (c - 3) ** 2 else (250, 210, 60, 255)


def panel(x, y, w=64, h=64):
    border = x < 8 or y < 8 or x >= w - 8 or y >= h - 8
    return (40, 40, 60, 255) if border else (20, 20, 30, 220)


def fish(colour, w=48, h=24):
    def pixel(x, y):
        cx, cy = w * 0.4, h / 2
        body = ((x - cx) / (w * 0.4)) ** 2 + ((y - cy) / (h * 0.45)) ** 2 <= 1
        tail = x >= w * 0.75 and abs(y - cy) <= (x - w * 0.75) * 0.9
        return colour + (255,) if body or tail else (0, 0, 0, 0)
    return pixel


def trace_file(path):
    """Two 2D traces in the formation file layout: 32-byte header, then x, y fixed-point points."""
    out = bytearray()
    for trace_id, (start, step) in ((1, (0, 4800000)), (2, (15600000, 2400000))):
        points = 20
        header = struct.pack("<HHB8xiB14x", points, 50, 0, trace_id, 0)
        assert len(header) == 32
        out += header
        for i in range(points):
            x = start + (780000 * i if trace_id == 1 else -780000 * i)
            y = step + (i % 5) * 100000
            out += struct.pack("<ii", x, y)
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_bytes(bytes(out))


def main():
    hall = ROOT / "hall" / "Atlas" / "0_Hall"
    png(hall / "button.png", 96, 40, rounded_button)
    png(hall / "coin.png", 32, 32, coin)
    png(hall / "panel.png", 64, 64, panel)
    game = ROOT / "games" / "101"
    png(game / "Atlas" / "101_Fish" / "fish_red.png", 48, 24, fish((220, 60, 50)))
    png(game / "Atlas" / "101_Fish" / "fish_green.png", 48, 24, fish((60, 200, 90)))
    trace_file(game / "Phone" / "fish_trace_2d.bytes")


if __name__ == "__main__":
    main()
