#!/usr/bin/python3
"""Small font chores for make-fonts.sh, on top of Debian's fontTools.

  fontprep.py extract COLLECTION.ttc "FAMILY" OUT     pull one face out of a collection
  fontprep.py to-truetype IN.otf OUT.ttf              CFF (cubic) outlines -> glyf (quadratic)
  fontprep.py chars LIST.txt                          the list's characters as U+XXXX,... for pyftsubset
  fontprep.py license FONT OUT                        write the font's own licence text (name ID 13)
  fontprep.py report FONT...                          one line per font: size, glyphs, blocks covered
"""

import sys

from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

# Cubic-to-quadratic tolerance in font units (1000 per em for the CJK face): invisible at UI sizes.
MAX_ERROR = 1.0


def extract(collection_path, family, out_path):
    collection = TTCollection(collection_path)
    for face in collection.fonts:
        if face["name"].getDebugName(1) == family:
            face.save(out_path)
            return
    names = [f["name"].getDebugName(1) for f in collection.fonts]
    sys.exit(f"no face named {family!r} in {collection_path}; faces: {names}")


def to_truetype(in_path, out_path):
    font = TTFont(in_path)
    if "glyf" in font:
        font.save(out_path)
        return
    if "CFF " not in font:
        sys.exit(f"{in_path}: neither glyf nor CFF outlines")
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(None)
        # PostScript outlines run counter-clockwise, TrueType ones clockwise.
        glyph_set[name].draw(Cu2QuPen(pen, MAX_ERROR, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    # A TrueType left side bearing must equal the glyph's xMin, which counts off-curve points and so
    # differs from the tight bounds the CFF metrics were made from; a mismatch shifts glyphs sideways.
    hmtx = font["hmtx"]
    for name in order:
        glyph = glyf.glyphs[name]
        glyph.recalcBounds(glyf)
        hmtx[name] = (hmtx[name][0], getattr(glyph, "xMin", 0))
    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]
    font["head"].glyphDataFormat = 0
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    maxp.maxZones = 1
    for field in ("maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements",
                  "maxComponentDepth", "maxPoints", "maxContours", "maxCompositePoints",
                  "maxCompositeContours"):
        setattr(maxp, field, 0)
    post = font["post"]
    post.formatType = 3.0
    post.extraNames = []
    post.mapping = {}
    font.sfntVersion = "\x00\x01\x00\x00"
    font.save(out_path)  # maxp point/contour counts and bounding boxes are recomputed on save


def chars(list_path):
    seen = []
    with open(list_path, encoding="utf-8") as f:
        for line in f:
            if line.startswith("#"):
                continue
            for ch in line:
                if not ch.isspace() and ch not in seen:
                    seen.append(ch)
    print(",".join(f"U+{ord(c):04X}" for c in seen))


def license_text(font_path, out_path):
    font = TTFont(font_path)
    text = font["name"].getDebugName(13)
    if not text:
        sys.exit(f"{font_path} carries no licence text")
    with open(out_path, "w", encoding="utf-8") as f:
        f.write(text.rstrip() + "\n")


BLOCKS = [
    ("Basic Latin", 0x20, 0x7E), ("Latin-1", 0xA0, 0xFF), ("Latin Ext-A", 0x100, 0x17F),
    ("Latin Ext-B", 0x180, 0x24F), ("Combining", 0x300, 0x36F), ("Cyrillic", 0x400, 0x4FF),
    ("Arabic", 0x600, 0x6FF), ("Latin Ext Additional", 0x1E00, 0x1EFF),
    ("General Punctuation", 0x2000, 0x206F), ("Currency", 0x20A0, 0x20CF),
    ("Arabic PF-A", 0xFB50, 0xFDFF), ("Arabic PF-B", 0xFE70, 0xFEFF),
    ("CJK Punctuation", 0x3000, 0x303F), ("CJK Ideographs", 0x4E00, 0x9FFF),
    ("Full-width forms", 0xFF00, 0xFFEF),
]


def report(paths):
    import os
    for path in paths:
        font = TTFont(path)
        cmap = font.getBestCmap()
        parts = []
        for name, lo, hi in BLOCKS:
            n = sum(1 for c in range(lo, hi + 1) if c in cmap)
            if n:
                parts.append(f"{name} {n}/{hi - lo + 1}")
        outlines = "glyf" if "glyf" in font else "CFF"
        print(f"{os.path.basename(path)}: {os.path.getsize(path)} bytes, {len(font.getGlyphOrder())} glyphs,"
              f" {len(cmap)} code points, {outlines} outlines; " + ", ".join(parts))


def main(argv):
    if len(argv) < 2:
        sys.exit(__doc__)
    cmd, args = argv[1], argv[2:]
    if cmd == "extract" and len(args) == 3:
        extract(*args)
    elif cmd == "to-truetype" and len(args) == 2:
        to_truetype(*args)
    elif cmd == "chars" and len(args) == 1:
        chars(*args)
    elif cmd == "license" and len(args) == 2:
        license_text(*args)
    elif cmd == "report" and args:
        report(args)
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv)
