#!/usr/bin/env python3
"""Draws the sample game's title picture into samples/GameContent/textures/title_bg.png.

A square evening sky with a low sun over a city skyline. It is drawn square and large enough to cover a phone
in portrait and a desktop window in landscape: the title screen shows it with the "cover" fit, so portrait
screens lose its sides and landscape ones its top and bottom; the sun and the skyline sit in the middle band
that every screen keeps. Needs Debian's python3-pil: /usr/bin/python3 tools/images/make-title-picture.py
"""
import random
from pathlib import Path
from PIL import Image, ImageDraw, ImageFilter

OUT = Path(__file__).resolve().parents[2] / "samples" / "GameContent" / "textures" / "title_bg.png"
SIZE = 1200


def lerp(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(len(a)))


def main():
    w = h = SIZE
    img = Image.new("RGB", (w, h))
    d = ImageDraw.Draw(img)
    top, mid, low = (40, 26, 84), (150, 66, 96), (236, 128, 58)
    for y in range(h):
        t = y / (h - 1)
        d.line([(0, y), (w, y)], fill=lerp(top, mid, t / 0.5) if t < 0.5 else lerp(mid, low, min(1, (t - 0.5) / 0.25)))
    # The sun, with a soft glow, just above the roofs.
    glow = Image.new("L", (w, h), 0)
    ImageDraw.Draw(glow).ellipse([420, 440, 780, 800], fill=140)
    glow = glow.filter(ImageFilter.GaussianBlur(60))
    img.paste((255, 200, 120), (0, 0), glow)
    # Drawn four times larger and scaled down, so its edge stays smooth when the screen enlarges it.
    disc = Image.new("L", (w * 4, h * 4), 0)
    ImageDraw.Draw(disc).ellipse([2000, 2080, 2800, 2880], fill=255)
    img.paste((255, 222, 150), (0, 0), disc.resize((w, h), Image.LANCZOS))
    d = ImageDraw.Draw(img)
    # Two rows of buildings, back to front, with lit windows on the front row.
    rnd = random.Random(11)
    for row, (base, colour, tallest) in enumerate([(830, (120, 58, 70), 260), (900, (58, 30, 40), 230)]):
        x = -20
        while x < w:
            bw = rnd.randrange(60, 130)
            bh = rnd.randrange(90, tallest)
            d.rectangle([x, base - bh, x + bw, h], fill=colour)
            if row == 1:
                for wy in range(base - bh + 18, base + 120, 34):
                    for wx in range(x + 12, x + bw - 16, 26):
                        if rnd.random() < 0.45:
                            d.rectangle([wx, wy, wx + 10, wy + 14], fill=(255, 206, 120))
            x += bw + rnd.randrange(0, 18)
    d.rectangle([0, 1020, w, h], fill=(40, 22, 30))
    OUT.parent.mkdir(parents=True, exist_ok=True)
    img.save(OUT, optimize=True)
    print("wrote", OUT)


if __name__ == "__main__":
    main()
