#!/usr/bin/env bash
# Rebuilds the two shipped faces in resources/Fonts from Debian's font packages.
#
#   bash tools/make-fonts.sh          (as root it installs the packages below when missing)
#
# Debian packages (bookworm: fonttools 4.38.0, fonts-dejavu-core 2.37, fonts-noto-cjk 20220127):
#   fonttools, python3-fonttools  pyftsubset and the fontTools library (run with the system python3)
#   fonts-dejavu-core             /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
#   fonts-noto-cjk                /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc, face "Noto Sans CJK SC"
#
# Output:
#   DejaVuSans-Bold.ttf     Latin, Cyrillic, Arabic (with presentation forms), punctuation, symbols
#   NotoSansCJKsc-Bold.ttf  the characters of tools/cjk-chars.txt, CJK punctuation, full-width forms;
#                           PostScript outlines converted to TrueType ones (tools/fontprep.py)
#   LICENSE-DejaVu.txt, LICENSE-NotoSansCJK.txt
#
# Both faces are bold: the game's labels are short and sit on busy backgrounds. Hinting and layout
# tables are left out: the window library rasterises without hinting, and Arabic is shaped into
# presentation forms before it reaches a font. The collection (.ttc) itself is never shipped: the
# window library cannot open one and quietly falls back to its built-in font.
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/resources/Fonts"
py=/usr/bin/python3   # Debian's fontTools lives in the system interpreter
prep="$repo/tools/fontprep.py"

dejavu=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
cjk_ttc=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
cjk_family="Noto Sans CJK SC"
noto_copyright=/usr/share/doc/fonts-noto-cjk/copyright

missing=()
"$py" -c 'import fontTools' 2>/dev/null || missing+=(fonttools python3-fonttools)
[ -f "$dejavu" ] || missing+=(fonts-dejavu-core)
[ -f "$cjk_ttc" ] || missing+=(fonts-noto-cjk)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}"
  else
    echo "missing Debian packages: ${missing[*]} (apt-get install them as root)" >&2
    exit 1
  fi
fi

# Same inputs, same bytes: fontTools stamps head.modified from this instead of the clock.
export SOURCE_DATE_EPOCH=1704067200

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

common=(
  --layout-features=''
  --drop-tables+=GSUB,GPOS,GDEF,BASE,kern,FFTM,MATH,vhea,vmtx,VORG
  --no-hinting
  --notdef-outline
  --name-IDs=0,1,2,3,4,5,6,13,14
)

# Whole blocks, so any text in these scripts renders, not only the strings of today.
latin_blocks=(
  U+0020-007E   # Basic Latin
  U+00A0-00FF   # Latin-1 Supplement
  U+0100-017F   # Latin Extended-A
  U+0180-024F   # Latin Extended-B (Romanian comma-below letters, Vietnamese horned letters)
  U+0300-036F   # Combining Diacritical Marks
  U+0400-04FF   # Cyrillic
  U+0600-06FF   # Arabic
  U+1E00-1EFF   # Latin Extended Additional (Vietnamese)
  U+2000-206F   # General Punctuation
  U+20A0-20CF   # Currency Symbols
  U+2190-21FF   # Arrows
  U+25A0-25FF   # Geometric Shapes
  U+FB50-FDFF   # Arabic Presentation Forms-A
  U+FE70-FEFF   # Arabic Presentation Forms-B
  # Symbols a game label reaches for: numero, trademark, minus, infinity, comparisons, sun, smiley,
  # stars, card suits, notes, gear, lightning, check and cross marks, heavy heart, replacement char.
  U+2116 U+2122 U+2212 U+221E U+2248 U+2260 U+2264-2265 U+2600 U+263A U+2605-2606
  U+2660-2667 U+266A-266B U+2699 U+26A1 U+2713-2718 U+2764 U+FFFD
)
latin_unicodes="$(IFS=,; echo "${latin_blocks[*]}")"

"$py" -m fontTools.subset "$dejavu" "${common[@]}" \
  --unicodes="$latin_unicodes" \
  --output-file="$out/DejaVuSans-Bold.ttf"

"$py" "$prep" extract "$cjk_ttc" "$cjk_family" "$work/NotoSansCJKsc-Bold.otf"
cjk_unicodes="$("$py" "$prep" chars "$repo/tools/cjk-chars.txt")"
cjk_unicodes+=",U+3000-303F"   # CJK Symbols and Punctuation
cjk_unicodes+=",U+FF01-FF65"   # full-width ASCII (digits, letters, punctuation), half-width CJK punctuation
cjk_unicodes+=",U+FFE0-FFE6"   # full-width signs (yuan, cent, pound)
"$py" -m fontTools.subset "$work/NotoSansCJKsc-Bold.otf" "${common[@]}" \
  --unicodes="$cjk_unicodes" \
  --output-file="$work/NotoSansCJKsc-Bold.subset.otf"
"$py" "$prep" to-truetype "$work/NotoSansCJKsc-Bold.subset.otf" "$out/NotoSansCJKsc-Bold.ttf"

# Licences travel with the files: DejaVu's own text from its name table; the OFL text from
# Debian's copyright file under the face's copyright line.
"$py" "$prep" license "$dejavu" "$out/LICENSE-DejaVu.txt"
{
  "$py" -c 'import sys; from fontTools.ttLib import TTCollection
for f in TTCollection(sys.argv[1]).fonts:
    if f["name"].getDebugName(1) == sys.argv[2]: print(f["name"].getDebugName(0)); break' "$cjk_ttc" "$cjk_family"
  echo "Noto Sans CJK is released under the SIL Open Font License 1.1, with Reserved Font Name 'Source'."
  echo "NotoSansCJKsc-Bold.ttf is a Modified Version: a subset of the Bold SC face with TrueType outlines."
  echo
  # The "License: SIL-1.1" stanza, unindented, with "." lines back to blank lines.
  sed -n '/^License: SIL-1.1/,/^License: /p' "$noto_copyright" | sed '1d;$d' | sed 's/^ //; s/^\.$//'
} >"$out/LICENSE-NotoSansCJK.txt"

"$py" "$prep" report "$out/DejaVuSans-Bold.ttf" "$out/NotoSansCJKsc-Bold.ttf"
