#!/usr/bin/env python3
"""Writes the generated binary files of game 101 (small PNG sprites, a fish trace file).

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
    # The hall's pictures are drawn by make_lobby_art.py.
    game = ROOT / "games" / "101"
    png(game / "Atlas" / "101_Fish" / "fish_red.png", 48, 24, fish((220, 60, 50)))
    png(game / "Atlas" / "101_Fish" / "fish_green.png", 48, 24, fish((60, 200, 90)))
    trace_file(game / "Phone" / "fish_trace_2d.bytes")


if __name__ == "__main__":
    main()
