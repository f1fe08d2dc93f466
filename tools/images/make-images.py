#!/usr/bin/env python3
"""Draws the patch window's pictures into src/Player/BuiltinResources/Textures.

Needs Debian's python3-pil and fonts-dejavu-core. The output is committed; run this again only to change
the looks: /usr/bin/python3 tools/images/make-images.py
"""
import math
import random
from pathlib import Path
from PIL import Image, ImageDraw, ImageFilter, ImageFont

OUT = Path(__file__).resolve().parent.parent.parent / "src/Player/BuiltinResources/Textures"
BOLD = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"


def lerp(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(len(a)))


def background():
    w, h = 750, 1334
    img = Image.new("RGB", (w, h))
    top, mid, low = (18, 20, 58), (64, 38, 110), (236, 122, 92)
    px = img.load()
    for y in range(h):
        t = y / (h - 1)
        c = lerp(top, mid, t / 0.6) if t < 0.6 else lerp(mid, low, (t - 0.6) / 0.4)
        for x in range(w):
            px[x, y] = c
    d = ImageDraw.Draw(img)
    rnd = random.Random(7)
    for _ in range(160):
        x, y, r = rnd.randrange(w), rnd.randrange(int(h * 0.55)), rnd.choice([1, 1, 1, 2])
        b = rnd.randrange(150, 255)
        d.ellipse([x - r, y - r, x + r, y + r], fill=(b, b, min(255, b + 20)))
    # A large soft moon.
    glow = Image.new("L", (w, h), 0)
    ImageDraw.Draw(glow).ellipse([500, 560, 700, 760], fill=110)
    glow = glow.filter(ImageFilter.GaussianBlur(40))
    img.paste((255, 226, 190), (0, 0), glow)
    # Drawn four times larger and scaled down, so its edge is smooth when the window draws it enlarged.
    disc = Image.new("L", (w * 4, h * 4), 0)
    ImageDraw.Draw(disc).ellipse([550 * 4, 610 * 4, 650 * 4, 710 * 4], fill=255)
    img.paste((255, 236, 205), (0, 0), disc.resize((w, h), Image.LANCZOS))
    # Mountain ranges, back to front.
    for layer, (base, amp, col) in enumerate([(930, 120, (74, 48, 112)), (1030, 90, (46, 32, 82)), (1130, 60, (24, 18, 48))]):
        pts = [(0, h)]
        for x in range(0, w + 10, 10):
            y = base - amp * (0.55 * math.sin(x / 97.0 + layer * 1.7) + 0.35 * math.sin(x / 41.0 + layer) + 0.1 * math.sin(x / 13.0))
            pts.append((x, y))
        pts.append((w, h))
        d.polygon(pts, fill=col)
    img.save(OUT / "patch_bg.png", optimize=True)


def logo():
    w, h = 640, 320
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    # Emblem: a ring with a lightning-like patch cord.
    cx, cy, r = 130, 160, 110
    shadow = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    ImageDraw.Draw(shadow).ellipse([cx - r, cy - r + 8, cx + r, cy + r + 8], fill=(0, 0, 0, 110))
    img = Image.alpha_composite(img, shadow.filter(ImageFilter.GaussianBlur(8)))
    d = ImageDraw.Draw(img)
    for i in range(r, 0, -1):
        t = i / r
        d.ellipse([cx - i, cy - i, cx + i, cy + i], fill=lerp((255, 214, 102, 255), (232, 96, 60, 255), t))
    d.ellipse([cx - r, cy - r, cx + r, cy + r], outline=(255, 245, 220, 255), width=6)
    bolt = [(cx + 18, cy - 78), (cx - 44, cy + 10), (cx - 2, cy + 10), (cx - 24, cy + 80), (cx + 46, cy - 16), (cx + 4, cy - 16)]
    d.polygon(bolt, fill=(40, 24, 70, 255))
    font = ImageFont.truetype(BOLD, 92)
    small = ImageFont.truetype(BOLD, 34)
    tx, ty = 262, 78
    d.text((tx + 4, ty + 6), "PATCH", font=font, fill=(0, 0, 0, 120))
    d.text((tx, ty), "PATCH", font=font, fill=(255, 240, 214, 255), stroke_width=3, stroke_fill=(90, 40, 90, 255))
    d.text((tx + 4, ty + 100), "BAY", font=font, fill=(0, 0, 0, 120))
    d.text((tx, ty + 94), "BAY", font=font, fill=(255, 196, 92, 255), stroke_width=3, stroke_fill=(90, 40, 90, 255))
    d.text((tx + 200, ty + 142), "ONLINE", font=small, fill=(255, 240, 214, 230))
    img.save(OUT / "logo.png", optimize=True)


def rounded(w, h, radius, top, bottom, border, border_width, name):
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    fill = Image.new("RGBA", (w, h))
    fp = fill.load()
    for y in range(h):
        c = lerp(top, bottom, y / (h - 1))
        for x in range(w):
            fp[x, y] = c
    mask = Image.new("L", (w, h), 0)
    ImageDraw.Draw(mask).rounded_rectangle([0, 0, w - 1, h - 1], radius=radius, fill=255)
    img.paste(fill, (0, 0), mask)
    ImageDraw.Draw(img).rounded_rectangle([border_width // 2, border_width // 2, w - 1 - border_width // 2, h - 1 - border_width // 2],
                                          radius=radius, outline=border, width=border_width)
    img.save(OUT / name, optimize=True)


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    background()
    logo()
    rounded(680, 460, 36, (255, 250, 240, 255), (238, 228, 212, 255), (120, 78, 150, 255), 6, "panel.png")
    rounded(280, 88, 30, (255, 200, 96, 255), (236, 128, 56, 255), (150, 70, 30, 255), 4, "button_yes.png")
    rounded(280, 88, 30, (176, 196, 222, 255), (120, 140, 176, 255), (60, 70, 110, 255), 4, "button_no.png")
    print("written to", OUT)


if __name__ == "__main__":
    main()
