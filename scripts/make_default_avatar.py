#!/usr/bin/env python3
"""Draws the packaged default avatar (src/Lumivex/assets/UI/DefaultAvatar.png): a plain head-and-shoulders
silhouette on a blue gradient, 256 x 256, antialiased by 4 x 4 supersampling. Standard library only."""
import math
import os
import struct
import zlib

SIZE = 256
SAMPLES = 4
OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Lumivex", "assets", "UI", "DefaultAvatar.png")


def inside_figure(x, y):
    """The silhouette, in a unit square with y downwards."""
    head = (x - 0.5) ** 2 + (y - 0.38) ** 2 <= 0.16 ** 2
    # shoulders: the upper half of an ellipse under the head
    body = y >= 0.62 and ((x - 0.5) / 0.32) ** 2 + ((y - 0.92) / 0.3) ** 2 <= 1
    return head or body


def colour(x, y):
    # background: a diagonal gradient between two blues
    t = (x + y) / 2
    bg = (int(40 + 30 * t), int(70 + 50 * t), int(130 + 70 * t))
    return (235, 240, 250) if inside_figure(x, y) else bg


def main():
    rows = []
    for py in range(SIZE):
        row = bytearray([0])  # no filter
        for px in range(SIZE):
            acc = [0, 0, 0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = colour((px + (sx + 0.5) / SAMPLES) / SIZE, (py + (sy + 0.5) / SAMPLES) / SIZE)
                    for k in range(3):
                        acc[k] += c[k]
            n = SAMPLES * SAMPLES
            row += bytes(round(a / n) for a in acc) + b"\xff"
        rows.append(bytes(row))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(b"".join(rows), 9))
    png += chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(OUT), exist_ok=True)
    with open(OUT, "wb") as f:
        f.write(png)
    print("wrote", os.path.normpath(OUT), len(png), "bytes")


if __name__ == "__main__":
    main()
