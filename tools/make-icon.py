#!/usr/bin/env python3
"""Makes the Windows icon (src/desktop/Packaging/mallow-dash.ico) from the game's 256x256 PNG.

The .ico holds the PNG itself for the large size and smaller copies (averaged down, so edges stay
smooth) for the sizes Explorer and the task bar ask for. Only the standard library is needed.
Run it again whenever mallow-dash.png changes:  python3 tools/make-icon.py
"""
import os
import struct
import sys
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
PACKAGING = os.path.join(HERE, '..', 'src', 'desktop', 'Packaging')
SIZES = [16, 24, 32, 48, 64, 128]


def read_png(path):
    """The RGBA pixels of an 8-bit RGB or RGBA, non-interlaced PNG, as rows of bytearrays."""
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        sys.exit(f'{path}: not a PNG file')
    pos, idat = 8, b''
    width = height = kind = 0
    while pos < len(data):
        length, tag = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if tag == b'IHDR':
            width, height, depth, kind, _, _, interlace = struct.unpack('>IIBBBBB', body)
            if depth != 8 or kind not in (2, 6) or interlace:
                sys.exit(f'{path}: needs an 8-bit RGB or RGBA PNG without interlacing')
        elif tag == b'IDAT':
            idat += body
        pos += 12 + length
    step = 4 if kind == 6 else 3
    stride = width * step
    raw = zlib.decompress(idat)
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind_of_filter, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - step] if i >= step else 0
            b = prev[i]
            c = prev[i - step] if i >= step else 0
            if kind_of_filter == 1:
                line[i] = (line[i] + a) & 255
            elif kind_of_filter == 2:
                line[i] = (line[i] + b) & 255
            elif kind_of_filter == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind_of_filter == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        prev = line
        if step == 3:
            line = bytearray(b''.join(bytes(line[x:x + 3]) + b'\xff' for x in range(0, stride, 3)))
        rows.append(line)
    return width, height, rows


def shrink(width, height, rows, size):
    """Averages every source pixel into the target pixels it covers, weighting by alpha."""
    out = []
    for ty in range(size):
        y0, y1 = ty * height / size, (ty + 1) * height / size
        line = bytearray()
        for tx in range(size):
            x0, x1 = tx * width / size, (tx + 1) * width / size
            total = [0.0, 0.0, 0.0, 0.0]
            area = 0.0
            for sy in range(int(y0), min(height, int(y1 + 0.999999))):
                wy = min(y1, sy + 1) - max(y0, sy)
                row = rows[sy]
                for sx in range(int(x0), min(width, int(x1 + 0.999999))):
                    w = wy * (min(x1, sx + 1) - max(x0, sx))
                    r, g, b, a = row[4 * sx:4 * sx + 4]
                    total[0] += r * a * w
                    total[1] += g * a * w
                    total[2] += b * a * w
                    total[3] += a * w
                    area += w
            alpha = total[3] / area
            if total[3] > 0:
                line += bytes(round(total[k] / total[3]) for k in range(3))
            else:
                line += b'\0\0\0'
            line.append(round(alpha))
        out.append(line)
    return out


def write_png(size, rows):
    raw = b''.join(b'\0' + bytes(row) for row in rows)

    def chunk(tag, body):
        return struct.pack('>I', len(body)) + tag + body + struct.pack('>I', zlib.crc32(tag + body) & 0xffffffff)

    return (b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', size, size, 8, 6, 0, 0, 0))
            + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b''))


def main():
    source = os.path.join(PACKAGING, 'mallow-dash.png')
    width, height, rows = read_png(source)
    if (width, height) != (256, 256):
        sys.exit(f'{source}: the icon must be 256x256, it is {width}x{height}')
    images = [(size, write_png(size, shrink(width, height, rows, size))) for size in SIZES]
    images.append((256, open(source, 'rb').read()))
    header = struct.pack('<HHH', 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, bodies = b'', b''
    for size, png in images:
        # Width and height 0 stand for 256 in an icon directory entry.
        entries += struct.pack('<BBBBHHII', size % 256, size % 256, 0, 0, 1, 32, len(png), offset)
        bodies += png
        offset += len(png)
    target = os.path.join(PACKAGING, 'mallow-dash.ico')
    with open(target, 'wb') as f:
        f.write(header + entries + bodies)
    print(f'{os.path.normpath(target)}: {len(images)} sizes, {offset} bytes')


if __name__ == '__main__':
    main()
