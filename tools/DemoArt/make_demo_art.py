#!/usr/bin/env python3
"""Writes the boot demo's pictures: the widget atlas and the background (plain PNG, no libraries needed)."""
import struct
import sys
import zlib
from pathlib import Path


def png(path, width, height, pixel):
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    Path(path).write_bytes(data)


# sprite rectangles from the top-left corner, two pixels apart so filtering does not bleed one into another;
# the scene's sprite table repeats them
FRAME = (2, 2, 64, 64)
BAR = (70, 2, 56, 12)
WHITE = (70, 18, 12, 12)
DOT = (86, 18, 32, 32)
ITEM = (70, 54, 32, 32)


def inside(rect, x, y):
    rx, ry, w, h = rect
    return rx <= x < rx + w and ry <= y < ry + h


def atlas_pixel(x, y):
    # a pixel of a sprite's one-pixel rim repeats the sprite's nearest edge pixel: a stretched sprite's edge then
    # filters towards its own colour instead of fading into the transparent gap
    for rect in (FRAME, BAR, WHITE, DOT, ITEM):
        rx, ry, w, h = rect
        if not inside(rect, x, y) and inside((rx - 1, ry - 1, w + 2, h + 2), x, y):
            return sprite_pixel(min(max(x, rx), rx + w - 1), min(max(y, ry), ry + h - 1))
    return sprite_pixel(x, y)


def sprite_pixel(x, y):
    if inside(FRAME, x, y):
        edge = min(x - 2, y - 2, 65 - x, 65 - y)
        if edge < 2:
            return (255, 255, 255, 255)
        if edge < 10:
            return (120, 180, 255, 255)
        return (30, 60, 120, 255)
    if inside(BAR, x, y):
        return (255, 150, 30, 255)
    if inside(WHITE, x, y):
        return (255, 255, 255, 255)
    if inside(DOT, x, y):
        dx, dy = x - 101.5, y - 33.5
        return (40, 220, 90, 255) if dx * dx + dy * dy <= 15.5 * 15.5 else (0, 0, 0, 0)
    if inside(ITEM, x, y):
        edge = min(x - 70, y - 54, 101 - x, 85 - y)
        return (255, 150, 240, 255) if edge < 3 else (230, 40, 200, 255)
    return (0, 0, 0, 0)


def background_pixel(x, y):
    t = y / 127
    return (int(10 + 15 * t), int(20 + 25 * t), int(35 + 25 * t), 255)


if __name__ == "__main__":
    out = Path(sys.argv[1] if len(sys.argv) > 1 else Path(__file__).resolve().parents[2] / "game/Resources/ui")
    out.mkdir(parents=True, exist_ok=True)
    png(out / "demo_atlas.png", 128, 128, atlas_pixel)
    png(out / "demo_background.png", 64, 128, background_pixel)
