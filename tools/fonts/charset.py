#!/usr/bin/env python3
"""Writes the code points the built-in fonts must cover, one hex value a line.

The set is: printable ASCII and Latin-1, general and CJK punctuation, full-width
forms, every text of the launcher (launcher-texts.txt), all hanzi of the national
simplified standard set (levels 1 and 2) and the frequent traditional set (level 1).
"""
import sys
from pathlib import Path

here = Path(__file__).resolve().parent
points = set()

def add_range(a, b):
    points.update(range(a, b + 1))

add_range(0x20, 0x7E)        # ASCII
add_range(0xA0, 0xFF)        # Latin-1
add_range(0x2000, 0x206F)    # general punctuation (… — “ ” ‘ ’)
add_range(0x3000, 0x303F)    # CJK symbols and punctuation
add_range(0xFF00, 0xFFEF)    # full-width forms (！，：)
add_range(0x2190, 0x21FF)    # arrows
add_range(0x25A0, 0x25FF)    # geometric shapes

def decode_table(codec, lead_lo, lead_hi, trail_ranges):
    for lead in range(lead_lo, lead_hi + 1):
        for lo, hi in trail_ranges:
            for trail in range(lo, hi + 1):
                try:
                    ch = bytes([lead, trail]).decode(codec)
                except UnicodeDecodeError:
                    continue
                points.update(ord(c) for c in ch)

# Simplified hanzi: levels 1 and 2 (lead bytes 0xB0..0xF7).
decode_table("gb2312", 0xB0, 0xF7, [(0xA1, 0xFE)])
# Traditional hanzi, frequent level (lead bytes 0xA4..0xC6).
decode_table("big5", 0xA4, 0xC6, [(0x40, 0x7E), (0xA1, 0xFE)])

for line in (here / "launcher-texts.txt").read_text(encoding="utf-8").splitlines():
    points.update(ord(c) for c in line)

for cp in sorted(points):
    sys.stdout.write(f"U+{cp:04X}\n")
