#!/usr/bin/env python3
"""Fails unless the folder holds PNG screenshots and each shows a picture (not one flat colour)."""
import struct
import sys
import zlib
from pathlib import Path


def pixels(path):
    data = path.read_bytes()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, width, height, bpp = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            channels = {0: 1, 2: 3, 4: 2, 6: 4}[colour]
            bpp = channels * depth // 8
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def main(folder):
    shots = sorted(Path(folder).glob("*.png"))
    if not shots:
        sys.exit(f"no screenshots in {folder}")
    for shot in shots:
        width, height, bpp, rows = pixels(shot)
        colours = {row[x:x + 3] for row in rows[::8] for x in range(0, width * bpp, bpp * 8)}
        if len(colours) < 16:
            sys.exit(f"{shot} looks blank: {len(colours)} colours in {width}x{height}")
        print(f"{shot.name}: {width}x{height}, {len(colours)} colours sampled")


if __name__ == "__main__":
    main(sys.argv[1])
