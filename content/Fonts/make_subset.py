#!/usr/bin/python3
"""Rebuilds UIFont.ttf from M PLUS 1 Regular (Debian package fonts-mplus).

Keeps ASCII, Latin-1, common punctuation and symbols, kana, full-width forms and the
2965 kanji of JIS X 0208 level 1, drops layout tables the UI does not use, and turns the
cubic CFF outlines into quadratic TrueType outlines: the engine reads glyph boxes from the
glyf table to lay out text without a graphics context.

Needs python3-fonttools. Run: /usr/bin/python3 content/Fonts/make_subset.py
"""
import os
import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont, newTable

SOURCE = "/usr/share/fonts/opentype/mplus/Mplus1-Regular.otf"
HERE = os.path.dirname(os.path.abspath(__file__))
TARGET = os.path.join(HERE, "UIFont.ttf")


def codepoints():
    cps = set(range(0x20, 0x7F)) | set(range(0xA0, 0x100))
    cps |= set(range(0x2010, 0x2070))  # dashes, quotes, bullets, ellipsis
    cps |= set(range(0x2190, 0x2200))  # arrows
    cps |= set(range(0x25A0, 0x2700))  # geometric shapes, misc symbols
    cps |= set(range(0x3000, 0x3100))  # CJK punctuation, hiragana, katakana
    cps |= set(range(0xFF00, 0xFFF0))  # full-width forms
    # JIS X 0208 level 1 kanji: rows 16..47 (EUC-JP lead bytes 0xB0..0xCF).
    for lead in range(0xB0, 0xD0):
        for trail in range(0xA1, 0xFF):
            try:
                cps.add(ord(bytes([lead, trail]).decode("euc_jp")))
            except UnicodeDecodeError:
                pass
    return cps


def to_truetype(font):
    glyph_order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = glyph_order
    glyf.glyphs = {}
    for name in glyph_order:
        pen = TTGlyphPen(None)
        glyph_set[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyf[name] = pen.glyph()
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs",
                  "maxInstructionDefs", "maxStackElements", "maxSizeOfInstructions",
                  "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    font["maxp"] = maxp
    font["head"].glyphDataFormat = 0
    font["post"].formatType = 3.0
    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]
    font.sfntVersion = "\x00\x01\x00\x00"
    font.recalcBBoxes = True


def add_black_circle(font):
    """M PLUS 1 has no U+25CF BLACK CIRCLE, which the debug log writes; draws one the size of U+25A0."""
    import math
    box = font["glyf"]["filledbox"]
    box.recalcBounds(font["glyf"])
    cx, cy = (box.xMin + box.xMax) / 2, (box.yMin + box.yMax) / 2
    r = (box.xMax - box.xMin) / 2
    pen = TTGlyphPen(None)
    segments = 16
    # On-curve points on the circle, off-curve points where neighbouring tangents meet.
    k = 1 / math.cos(math.pi / segments)
    points = lambda i, scale: (round(cx + scale * r * math.cos(-2 * math.pi * i / segments)),
                               round(cy + scale * r * math.sin(-2 * math.pi * i / segments)))
    pen.moveTo(points(0, 1))
    for i in range(segments):
        pen.qCurveTo(points(i + 0.5, k), points(i + 1, 1))
    pen.closePath()
    name = "uni25CF"
    font.setGlyphOrder(font.getGlyphOrder() + [name])
    font["glyf"][name] = pen.glyph()
    font["hmtx"][name] = font["hmtx"]["filledbox"]
    for table in font["cmap"].tables:
        if table.isUnicode():
            table.cmap[0x25CF] = name


def main():
    options = subset.Options()
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "vhea", "vmtx", "VORG"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    font = TTFont(SOURCE, recalcTimestamp=False)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codepoints())
    subsetter.subset(font)
    to_truetype(font)
    add_black_circle(font)
    font.save(TARGET)
    print(TARGET, os.path.getsize(TARGET), "bytes,", len(font.getGlyphOrder()), "glyphs")


if __name__ == "__main__":
    sys.exit(main())
