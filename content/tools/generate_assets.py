#!/usr/bin/env python3
"""Writes the generated binary files of game 101 (small PNG sprites).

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


def main():
    # The hall's pictures are drawn by make_lobby_art.py.
    game = ROOT / "games" / "101"
    png(game / "Atlas" / "101_Fish" / "fish_red.png", 48, 24, fish((220, 60, 50)))
    png(game / "Atlas" / "101_Fish" / "fish_green.png", 48, 24, fish((60, 200, 90)))


if __name__ == "__main__":
    main()
