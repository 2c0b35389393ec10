#!/usr/bin/env python3
"""Draws the game's icon, content/icon.png (the window's and the Linux menu's), and the same picture as
src/App/Brawlfield.ico (the Windows program file's): two armies' shields, blue and red, meeting in a gold clash on the
interface's dark panel colour. Plain Python (no imaging library); run it again after changing the picture."""
import math, os, struct, zlib

SIZE, SAMPLES = 256, 4
PANEL, PANEL_LIGHT = (0x1B, 0x22, 0x30), (0x2A, 0x34, 0x48)
BLUE, RED, GOLD, INK = (0x4D, 0x8B, 0xEA), (0xE2, 0x50, 0x3F), (0xF5, 0xC5, 0x42), (0xFF, 0xFF, 0xFF)


def inside_rounded(x, y, size, radius):
    cx = min(max(x, radius), size - radius)
    cy = min(max(y, radius), size - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def colour_at(x, y):
    """The colour of the point (x, y) in a 256-pixel square, or None outside the icon."""
    if not inside_rounded(x, y, SIZE, 52):
        return None
    t = y / SIZE
    col = tuple(a + (b - a) * (1 - t) for a, b in zip(PANEL, PANEL_LIGHT))
    r = 66
    blue = (x - 98) ** 2 + (y - 134) ** 2 <= r * r
    red = (x - 158) ** 2 + (y - 134) ** 2 <= r * r
    ring_b = abs(math.hypot(x - 98, y - 134) - r) <= 5
    ring_r = abs(math.hypot(x - 158, y - 134) - r) <= 5
    if blue and red:
        col = GOLD
    elif blue:
        col = BLUE
    elif red:
        col = RED
    if (ring_b or ring_r) and not (blue and red and not (ring_b and ring_r)):
        col = INK if not (blue and red) else GOLD
    # A spark above the clash.
    dx, dy = x - 128, y - 50
    if abs(dx) + abs(dy) * 0.45 <= 11 or abs(dy) + abs(dx) * 0.45 <= 11 and abs(dx) <= 20:
        col = GOLD
    return col


def render():
    rows = []
    for py in range(SIZE):
        row = bytearray([0])  # filter: none
        for px in range(SIZE):
            acc, hits = [0.0, 0.0, 0.0], 0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = colour_at(px + (sx + 0.5) / SAMPLES, py + (sy + 0.5) / SAMPLES)
                    if c is not None:
                        hits += 1
                        for i in range(3):
                            acc[i] += c[i]
            n = SAMPLES * SAMPLES
            if hits:
                row += bytes(round(a / hits) for a in acc) + bytes([round(255 * hits / n)])
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return b"".join(rows)


def png(pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


def ico(png_bytes):
    # One 256-pixel image stored as PNG, which Windows reads since Vista (0 in the size bytes means 256).
    header = struct.pack("<HHH", 0, 1, 1)
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png_bytes), 6 + 16)
    return header + entry + png_bytes


if __name__ == "__main__":
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
    picture = png(render())
    for path, data in ((os.path.join(root, "content", "icon.png"), picture), (os.path.join(root, "src", "App", "Brawlfield.ico"), ico(picture))):
        with open(path, "wb") as f:
            f.write(data)
        print(os.path.normpath(path))
