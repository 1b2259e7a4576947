#!/usr/bin/env bash
# Regenerates content/Resources/Fonts/NotoSansSC-Subset.otf: Noto Sans CJK SC Regular cut down to
# ASCII, Latin-1, common punctuation, the 3,755 first-level GB2312 characters (the usual "common
# characters" list) and every CJK character found in content/ and tools/font-subset/extra-chars.txt.
# Needs the Debian packages fonts-noto-cjk and python3-fonttools (installed when missing).
set -euo pipefail
cd "$(dirname "$0")/.."

SRC=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
OUT_DIR=content/Resources/Fonts
OUT="$OUT_DIR/NotoSansSC-Subset.otf"
PY=/usr/bin/python3

need=()
[ -f "$SRC" ] || need+=(fonts-noto-cjk)
"$PY" -c 'import fontTools' 2>/dev/null || need+=(python3-fonttools)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

mkdir -p "$OUT_DIR"
chars="$(mktemp)"
trap 'rm -f "$chars"' EXIT

"$PY" - "$chars" <<'PYEOF'
import os, sys

out = sys.argv[1]
cps = set(range(0x20, 0x7F))          # ASCII
cps |= set(range(0xA0, 0x100))        # Latin-1
cps |= set(range(0x2010, 0x2028))     # dashes, quotes, ellipsis
cps |= set(range(0x2030, 0x203B))     # per mille, primes, guillemets
cps |= {0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25CB, 0x25CF, 0x2605, 0x2606, 0x00D7, 0x00F7}
cps |= set(range(0x3000, 0x3020))     # CJK punctuation and brackets
cps |= set(range(0xFF01, 0xFF5F))     # full-width forms
cps |= {0xFFE5}                       # full-width yen/yuan sign

# First level of GB2312: rows 0xB0..0xD7, cells 0xA1..0xFE (row 0xD7 ends at 0xF9).
for hi in range(0xB0, 0xD8):
    for lo in range(0xA1, 0xFF):
        try:
            cps.add(ord(bytes([hi, lo]).decode("gb2312")))
        except UnicodeDecodeError:
            pass

def cjk(c):
    o = ord(c)
    return 0x3400 <= o <= 0x9FFF or 0x3000 <= o <= 0x303F or 0xFF00 <= o <= 0xFFEF

with open("tools/font-subset/extra-chars.txt", encoding="utf-8") as f:
    for line in f:
        if not line.startswith("#"):
            cps |= {ord(c) for c in line.strip()}

text_ext = (".lua", ".json", ".txt", ".md", ".csv", ".xml")
for root, _, files in os.walk("content"):
    if os.path.normpath(root).startswith(os.path.join("content", "Resources", "Fonts")):
        continue
    for name in files:
        if name.endswith(text_ext):
            with open(os.path.join(root, name), encoding="utf-8", errors="ignore") as f:
                cps |= {ord(c) for c in f.read() if cjk(c)}

with open(out, "w", encoding="ascii") as f:
    f.write(",".join(f"U+{c:04X}" for c in sorted(cps)))
print(f"{len(cps)} codepoints", file=sys.stderr)
PYEOF

# Layout tables and vertical metrics are dropped: the engine lays text out horizontally itself.
"$PY" -m fontTools.subset "$SRC" --font-number=2 \
  --unicodes-file="$chars" \
  --layout-features='' --drop-tables+=GSUB,GPOS,GDEF,BASE,VORG,vhea,vmtx \
  --no-hinting --no-recalc-timestamp --name-IDs='*' --name-languages='*' --notdef-outline \
  --output-file="$OUT"

# The licence travels next to the font: the font's own copyright line, then the OFL text from the
# package's copyright file (its stand-alone "License: SIL-1.1" paragraph).
{
  echo "NotoSansSC-Subset.otf is a subset of Noto Sans CJK SC Regular (Debian package fonts-noto-cjk),"
  echo "made by tools/make-font-subset.sh, and is licensed under the SIL Open Font License 1.1."
  echo
  "$PY" -c 'import sys; from fontTools.ttLib import TTFont; print(TTFont(sys.argv[1])["name"].getDebugName(0))' "$OUT"
  echo
  awk 'prev == "" && $0 == "License: SIL-1.1" { on = 1; prev = $0; next }
       on && /^License:/ { on = 0 }
       on { sub(/^ /, ""); if ($0 == ".") $0 = ""; print }
       { prev = $0 }' /usr/share/doc/fonts-noto-cjk/copyright
} > "$OUT_DIR/OFL.txt"

ls -l "$OUT"
