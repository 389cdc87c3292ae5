#!/usr/bin/env python3
"""Shows game screenshots as players with the three common colour-vision deficiencies see them.

Usage: tools/colour-vision.py OUT.png SHOT.png [SHOT.png ...]

Each screenshot becomes one row of the sheet, shrunk by SCALE (default 2): as taken, then simulated
protanopia, deuteranopia and tritanopia (full strength), left to right. The simulation is the
matrix model of Machado, Oliveira and Fernandes (2009) applied in linear light. Plain Python, no
packages: it reads and writes 8-bit RGB and RGBA PNG files only.
"""
import os
import struct
import sys
import zlib

# Machado et al. 2009, severity 1.0, for linear RGB.
MATRICES = {
    "protanopia": ((0.152286, 1.052583, -0.204868), (0.114503, 0.786281, 0.099216), (-0.003882, -0.048116, 1.051998)),
    "deuteranopia": ((0.367322, 0.860646, -0.227968), (0.280085, 0.672501, 0.047413), (-0.011820, 0.042940, 0.968881)),
    "tritanopia": ((1.255528, -0.076749, -0.178779), (-0.078411, 0.930809, 0.147602), (0.004733, 0.691367, 0.303900)),
}
GAP = 6
BACKGROUND = (32, 34, 58)


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG file")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise SystemExit(f"{path}: only 8-bit RGB or RGBA PNGs without interlacing are read")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, previous = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = previous[i]
            c = previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append([tuple(line[x * channels:x * channels + 3]) for x in range(width)])
        previous = line
    return width, height, rows


def write_png(path, width, height, rows):
    raw = b"".join(b"\x00" + bytes(v for px in row for v in px) for row in rows)

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


TO_LINEAR = [((v / 255) / 12.92 if v / 255 <= 0.04045 else ((v / 255 + 0.055) / 1.055) ** 2.4) for v in range(256)]


def to_srgb(v):
    v = min(1.0, max(0.0, v))
    v = v * 12.92 if v <= 0.0031308 else 1.055 * v ** (1 / 2.4) - 0.055
    return int(round(v * 255))


def shrink(rows, width, height, scale):
    out = []
    for y in range(0, height - scale + 1, scale):
        line = []
        for x in range(0, width - scale + 1, scale):
            block = [rows[y + j][x + i] for j in range(scale) for i in range(scale)]
            line.append(tuple(sum(p[k] for p in block) // len(block) for k in range(3)))
        out.append(line)
    return out


def simulate(rows, matrix):
    cache = {}
    out = []
    for row in rows:
        line = []
        for px in row:
            seen = cache.get(px)
            if seen is None:
                r, g, b = (TO_LINEAR[c] for c in px)
                seen = tuple(to_srgb(m[0] * r + m[1] * g + m[2] * b) for m in matrix)
                cache[px] = seen
            line.append(seen)
        out.append(line)
    return out


def main(argv):
    if len(argv) < 3:
        raise SystemExit(__doc__)
    out, shots = argv[1], argv[2:]
    scale = int(os.environ.get("SCALE", "2"))
    sheet_rows = []
    for shot in shots:
        width, height, rows = read_png(shot)
        small = shrink(rows, width, height, scale)
        tiles = [small] + [simulate(small, MATRICES[name]) for name in ("protanopia", "deuteranopia", "tritanopia")]
        sheet_rows.append(tiles)
    # Each row as tall as its own shots: portrait and landscape shots can share a sheet.
    sizes = [(len(tiles[0][0]), len(tiles[0])) for tiles in sheet_rows]
    width = GAP + max(4 * (w + GAP) for w, _ in sizes)
    height = GAP + sum(h + GAP for _, h in sizes)
    canvas = [[BACKGROUND] * width for _ in range(height)]
    top = GAP
    for tiles, (tile_w, tile_h) in zip(sheet_rows, sizes):
        for c, tile in enumerate(tiles):
            left = GAP + c * (tile_w + GAP)
            for y, line in enumerate(tile):
                canvas[top + y][left:left + len(line)] = line
        top += tile_h + GAP
    write_png(out, width, height, canvas)
    print(f"{out}: {len(shots)} rows (as taken, protanopia, deuteranopia, tritanopia)")


if __name__ == "__main__":
    main(sys.argv)
