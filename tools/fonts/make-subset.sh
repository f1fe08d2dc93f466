#!/usr/bin/env bash
# Makes the built-in fonts: a subset of Noto Sans CJK SC (Simplified and Traditional
# Chinese, Latin) and a subset of DejaVu Sans (Latin, Greek, Cyrillic and symbols) as the
# glyph-by-glyph fallback. Needs Debian's fonts-noto-cjk, fonts-dejavu-core and
# python3-fonttools. The output is committed, so building the project does not need this.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../../src/Player/BuiltinResources/Fonts"
mkdir -p "$out"
noto=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
dejavu=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
for f in "$noto" "$dejavu"; do
  [ -f "$f" ] || { echo "missing $f (apt-get install fonts-noto-cjk fonts-dejavu-core)" >&2; exit 1; }
done
pyftsubset() { /usr/bin/python3 -m fontTools.subset "$@"; }
/usr/bin/python3 -c "import fontTools.subset" 2>/dev/null || { echo "missing fontTools (apt-get install python3-fonttools)" >&2; exit 1; }

tmp="$(mktemp -d)"; trap 'rm -rf "$tmp"' EXIT
/usr/bin/python3 "$here/charset.py" > "$tmp/cjk.txt"

# Face 2 of the collection is the Simplified Chinese one; it also holds the traditional forms.
pyftsubset "$noto" --font-number=2 --unicodes-file="$tmp/cjk.txt" \
  --layout-features='kern' --no-hinting --desubroutinize --name-IDs='*' --notdef-outline \
  --output-file="$out/NotoSansCJKsc-Subset.otf"

pyftsubset "$dejavu" \
  --unicodes='U+0020-024F,U+0370-03FF,U+0400-04FF,U+2000-206F,U+20A0-20CF,U+2100-214F,U+2190-21FF,U+2200-22FF,U+2500-25FF,U+2600-26FF' \
  --layout-features='kern' --no-hinting --name-IDs='*' --notdef-outline \
  --output-file="$out/DejaVuSans-Subset.ttf"

# Licences of the two fonts: the copyright notice from each font, then the licence text as Debian ships it.
/usr/bin/python3 - "$out" <<'PY'
import sys
from fontTools.ttLib import TTFont
out = sys.argv[1]
def notice(path):
    return TTFont(path)['name'].getDebugName(0)
def license_text(copyright_file, start):
    lines = open(copyright_file, encoding='utf-8').read().splitlines()
    i = next(n for n, l in enumerate(lines) if start in l)
    body = []
    for l in lines[i:]:
        if l and not l.startswith(' '):
            break
        body.append('' if l.strip() == '.' else l[1:])
    return '\n'.join(body).rstrip() + '\n'
with open(f'{out}/NotoSansCJK-OFL.txt', 'w', encoding='utf-8') as f:
    f.write(notice(f'{out}/NotoSansCJKsc-Subset.otf') + '\n\n')
    f.write(license_text('/usr/share/doc/fonts-noto-cjk/copyright', 'SIL OPEN FONT LICENSE Version 1.1'))
with open(f'{out}/DejaVuSans-LICENSE.txt', 'w', encoding='utf-8') as f:
    f.write(notice(f'{out}/DejaVuSans-Subset.ttf') + '\nDejaVu changes are in public domain.\n\n')
    f.write(license_text('/usr/share/doc/fonts-dejavu-core/copyright', 'Permission is hereby granted'))
PY
ls -l "$out"
