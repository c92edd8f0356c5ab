"""Golden pictures: the real window's screenshots, shrunk, against the kept ones in this folder.

  pictures.py compare SHOT GOLDEN DIFF [SHARE MEAN]
                                         exit 0 when SHOT matches GOLDEN within the tolerance (at most SHARE
                                         of the pixels differ, the mean difference under MEAN); else write
                                         DIFF (the golden in grey, the pixels that differ in red) and exit 1
  pictures.py keep SHOT GOLDEN           write SHOT, shrunk, as the new GOLDEN

Only the standard library: PNG rows are unfiltered and written back here.
"""
import struct
import sys
import zlib

SCALE = 4            # kept pictures are a quarter of the window each way (320x180 of 1280x720)
PIXEL_LIMIT = 40     # a pixel differs when a channel moved more than this (0-255)
SHARE_LIMIT = 0.02   # by default the pictures match while at most this share of pixels differ
MEAN_LIMIT = 4.0     # ... and the mean difference of a channel stays under this


def read_png(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        sys.exit(path + ": not a PNG")
    pos, idat = 8, b''
    width = height = depth = ctype = None
    while pos < len(data):
        length, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b'IHDR':
            width, height, depth, ctype = struct.unpack('>IIBB', body[:10])
        elif kind == b'IDAT':
            idat += body
        pos += 12 + length
    if depth != 8 or ctype not in (2, 6):
        sys.exit("%s: a PNG of depth %s and colour type %s is not read here" % (path, depth, ctype))
    bpp = 3 if ctype == 2 else 4
    raw = zlib.decompress(idat)
    stride = width * bpp
    prev = bytearray(stride)
    rows = []
    for y in range(height):
        f = raw[y * (stride + 1)]
        row = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = row[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: row[i] = (row[i] + a) & 255
            elif f == 2: row[i] = (row[i] + b) & 255
            elif f == 3: row[i] = (row[i] + ((a + b) >> 1)) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(row[x] for x in range(stride) if x % bpp < 3) if bpp == 4 else bytes(row))
        prev = row
    return width, height, rows


def write_png(path, width, height, rows):
    raw = b''.join(b'\x00' + r for r in rows)
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xffffffff)
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 2, 0, 0, 0))
                + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b''))


def shrink(width, height, rows):
    """Averages each SCALE x SCALE block: the kept pictures stay small, and a pixel's worth of raster noise fades."""
    w, h = width // SCALE, height // SCALE
    out = []
    n = SCALE * SCALE
    for by in range(h):
        band = rows[by * SCALE:(by + 1) * SCALE]
        row = bytearray(w * 3)
        for bx in range(w):
            for ch in range(3):
                s = 0
                for r in band:
                    base = bx * SCALE * 3 + ch
                    s += sum(r[base + k * 3] for k in range(SCALE))
                row[bx * 3 + ch] = (s + n // 2) // n
        out.append(bytes(row))
    return w, h, out


def compare(shot, golden, diff_path, share_limit=SHARE_LIMIT, mean_limit=MEAN_LIMIT):
    sw, sh, srows = shrink(*read_png(shot))
    gw, gh, grows = read_png(golden)
    if (sw, sh) != (gw, gh):
        print("%s: %dx%d shrunk, the golden is %dx%d" % (shot, sw, sh, gw, gh))
        return 1
    differing, total = 0, 0
    out = []
    for s, g in zip(srows, grows):
        row = bytearray(len(g))
        for x in range(0, len(g), 3):
            d = max(abs(s[x + k] - g[x + k]) for k in range(3))
            total += sum(abs(s[x + k] - g[x + k]) for k in range(3))
            grey = (g[x] + g[x + 1] + g[x + 2]) // 6
            if d > PIXEL_LIMIT:
                differing += 1
                row[x:x + 3] = bytes((255, 0, 0))
            else:
                row[x:x + 3] = bytes((grey, grey, grey))
        out.append(bytes(row))
    share = differing / (gw * gh)
    mean = total / (gw * gh * 3)
    ok = share <= share_limit and mean < mean_limit
    print("%s: %.2f%% of pixels differ (limit %g%%), mean difference %.2f (limit %g): %s"
          % (golden, share * 100, share_limit * 100, mean, mean_limit, "same" if ok else "DIFFERENT, see " + diff_path))
    if not ok:
        write_png(diff_path, gw, gh, out)
    return 0 if ok else 1


def main(argv):
    if len(argv) == 5 and argv[1] == 'compare':
        return compare(argv[2], argv[3], argv[4])
    if len(argv) == 7 and argv[1] == 'compare':
        return compare(argv[2], argv[3], argv[4], float(argv[5]), float(argv[6]))
    if len(argv) == 4 and argv[1] == 'keep':
        write_png(argv[3], *shrink(*read_png(argv[2])))
        return 0
    print(__doc__)
    return 2


if __name__ == '__main__':
    sys.exit(main(sys.argv))
