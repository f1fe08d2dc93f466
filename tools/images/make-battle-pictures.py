#!/usr/bin/env python3
"""Draws the battle hero's pictures into samples/GameContent/battle (standard library only).

hero_face.png: a 4-frame sheet of 32 x 32 faces (calm, blinking, fierce, hurt) that the hero's clips pick from.
"""
import struct
import zlib
from pathlib import Path

OUT = Path(__file__).resolve().parents[2] / "samples" / "GameContent" / "battle"
CELL = 32


def png(path, width, height, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    path.write_bytes(data)


def face_sheet():
    w, h = CELL * 4, CELL
    px = [0] * (w * h * 4)

    def put(x, y, c):
        if 0 <= x < w and 0 <= y < h:
            i = (y * w + x) * 4
            px[i:i + 4] = c

    skin, outline, ink, red = (250, 214, 170, 255), (120, 70, 40, 255), (40, 30, 30, 255), (200, 40, 40, 255)
    hair = (90, 50, 30, 255)
    for f in range(4):
        ox = f * CELL
        for y in range(CELL):
            for x in range(CELL):
                d = ((x - 15.5) ** 2 + (y - 16.5) ** 2) ** 0.5
                if d < 13.5:
                    put(ox + x, y, hair if y < 9 and d > 6 else skin)
                elif d < 15:
                    put(ox + x, y, outline)
        eyes = [(10, 15), (20, 15)]
        for ex, ey in eyes:
            if f == 0:      # calm: round eyes
                for dx in (0, 1):
                    for dy in (0, 1, 2):
                        put(ox + ex + dx, ey + dy, ink)
            elif f == 1:    # blinking: closed lines
                for dx in (-1, 0, 1, 2):
                    put(ox + ex + dx, ey + 2, ink)
            elif f == 2:    # fierce: eyes under slanted brows
                for dx in (0, 1):
                    put(ox + ex + dx, ey + 1, ink)
                    put(ox + ex + dx, ey + 2, ink)
                for k in range(5):
                    slope = k if ex < 15 else 4 - k
                    put(ox + ex - 1 + k, ey - 3 + slope // 2, ink)
            else:           # hurt: crosses
                for k in range(4):
                    put(ox + ex - 1 + k, ey + k, red)
                    put(ox + ex + 2 - k, ey + k, red)
        # mouth
        if f in (0, 1):
            for x in range(12, 20):
                put(ox + x, 23 + (1 if 13 < x < 18 else 0), ink)
        elif f == 2:
            for y in range(22, 26):
                for x in range(12, 20):
                    put(ox + x, y, ink if y in (22, 25) or x in (12, 19) else (240, 240, 240, 255))
        else:
            for x in range(12, 20):
                put(ox + x, 25 - (1 if 13 < x < 18 else 0), ink)
    png(OUT / "hero_face.png", w, h, px)


if __name__ == "__main__":
    OUT.mkdir(parents=True, exist_ok=True)
    face_sheet()
    print("wrote", OUT / "hero_face.png")
