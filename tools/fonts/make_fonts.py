#!/usr/bin/python3
"""Builds the subset fonts in game/assets/fonts from the language table.

Needs Debian's fonts-noto-core, fonts-noto-cjk, fonts-tlwg-loma-ttf (from fonts-thai-tlwg)
and python3-fonttools; run it with the python that has fontTools (/usr/bin/python3 on Debian).

  /usr/bin/python3 tools/fonts/make_fonts.py          # rebuild the fonts and licence files
  /usr/bin/python3 tools/fonts/make_fonts.py --check  # only verify the committed fonts

Each face gets the characters of its language columns, the display names of its languages in
the language window, and printable ASCII. raylib reads neither .ttc nor CFF outlines reliably,
so the CJK faces are taken out of Debian's .ttc collection and converted to TrueType outlines.
"""
import os
import shutil
import sys

try:
    from fontTools import subset
    from fontTools.pens.cu2quPen import Cu2QuPen
    from fontTools.pens.ttGlyphPen import TTGlyphPen
    from fontTools.ttLib import TTCollection, TTFont, newTable
except ImportError:
    sys.exit("fontTools is missing: apt-get install python3-fonttools, then run with /usr/bin/python3")

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
TABLE = os.path.join(ROOT, "game", "refdata", "language.txt")
OUT = os.path.join(ROOT, "game", "assets", "fonts")

NOTO = "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"
CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
LOMA = "/usr/share/fonts/truetype/tlwg/Loma-Bold.ttf"

# output file, source, face name inside a collection, language columns, display names it must show
FACES = [
    ("NotoSans-Bold-Subset.ttf", NOTO, None, ["Key", "DE", "ES", "FR", "ID", "IT", "PT", "RU", "TR", "VI"],
     ["English", "Deutsch", "Español", "français", "Bahasa Indonesia", "Italiano", "português", "русский", "Türk", "Tiếng Việt"]),
    ("NotoSansSC-Bold-Subset.ttf", CJK, "Noto Sans CJK SC", ["CN"], ["简体中文"]),
    ("NotoSansTC-Bold-Subset.ttf", CJK, "Noto Sans CJK TC", ["ZH_TW"], ["繁體中文"]),
    ("NotoSansJP-Bold-Subset.ttf", CJK, "Noto Sans CJK JP", ["JA"], ["日本語"]),
    ("NotoSansKR-Bold-Subset.ttf", CJK, "Noto Sans CJK KR", ["KO"], ["한국인"]),
    ("Loma-Bold-Subset.ttf", LOMA, None, ["TH"], ["ไทย"]),
]
ASCII = "".join(chr(c) for c in range(0x20, 0x7F))

LICENCES = [  # file written beside the fonts, source
    ("LICENSE-NotoSans.txt", "/usr/share/doc/fonts-noto-core/copyright"),
    ("LICENSE-NotoSansCJK.txt", "/usr/share/doc/fonts-noto-cjk/copyright"),
    ("LICENSE-Loma.txt", "/usr/share/doc/fonts-tlwg-loma-ttf/copyright"),
    ("GPL-2.txt", "/usr/share/common-licenses/GPL-2"),
]


def read_columns():
    with open(TABLE, encoding="utf-8") as f:
        lines = [l for l in f.read().split("\n") if l]
    header = lines[1].split("\t")
    cols = {h: "" for h in header}
    for line in lines[2:]:
        for h, cell in zip(header, line.split("\t")):
            cols[h] += cell.strip()
    return cols


def needed_chars(cols, columns, names):
    text = ASCII + "".join(names) + "".join(cols[c] for c in columns)
    return sorted({ch for ch in text if ch.isprintable()})


def open_source(path, face):
    if face is None:
        return TTFont(path, recalcTimestamp=False)
    for font in TTCollection(path, recalcTimestamp=False).fonts:
        if font["name"].getDebugName(1) == face:
            return font
    sys.exit("face %r not found in %s" % (face, path))


def cff_to_glyf(font):
    """Replaces CFF outlines by quadratic TrueType outlines (after fontTools' otf2ttf recipe)."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["loca"] = newTable("loca")
    font["glyf"] = glyf
    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]
    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for attr in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                 "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, attr, 0)
    maxp.maxZones = 1
    font["maxp"] = maxp
    post = font["post"]
    post.formatType = 3.0
    font["head"].glyphDataFormat = 0
    font.sfntVersion = "\x00\x01\x00\x00"


def build():
    cols = read_columns()
    os.makedirs(OUT, exist_ok=True)
    for out, src, face, columns, names in FACES:
        chars = needed_chars(cols, columns, names)
        font = open_source(src, face)
        missing = [ch for ch in chars if ord(ch) not in font.getBestCmap()]
        if missing:
            sys.exit("%s lacks %s" % (out, " ".join("U+%04X" % ord(c) for c in missing)))
        opts = subset.Options()
        opts.layout_features = ["*"]
        opts.name_IDs = ["*"]
        opts.name_languages = ["*"]
        opts.hinting = False
        opts.notdef_outline = True
        opts.recalc_timestamp = False
        opts.drop_tables += ["FFTM"]
        sub = subset.Subsetter(opts)
        sub.populate(unicodes=[ord(c) for c in chars])
        sub.subset(font)
        if "CFF " in font:
            cff_to_glyf(font)
        path = os.path.join(OUT, out)
        font.save(path)
        print("%-28s %5d characters %7d bytes" % (out, len(chars), os.path.getsize(path)))
    for out, src in LICENCES:
        shutil.copyfile(src, os.path.join(OUT, out))


def check():
    cols = read_columns()
    bad = 0
    for out, _, _, columns, names in FACES:
        path = os.path.join(OUT, out)
        font = TTFont(path)
        cmap = font.getBestCmap()
        if "glyf" not in font:
            print("%s has no TrueType outlines" % out)
            bad += 1
        missing = [ch for ch in needed_chars(cols, columns, names) if ord(ch) not in cmap]
        for ch in missing:
            print("%s: no glyph for %r (U+%04X)" % (out, ch, ord(ch)))
        bad += len(missing)
        empty = [ch for ch in needed_chars(cols, columns, names)
                 if ord(ch) in cmap and not ch.isspace() and font["glyf"][cmap[ord(ch)]].numberOfContours == 0]
        for ch in empty:
            print("%s: empty outline for %r (U+%04X)" % (out, ch, ord(ch)))
        bad += len(empty)
        print("%-28s %s: %d characters checked" % (out, "+".join(columns), len(needed_chars(cols, columns, names))))
    print("%d missing glyph(s)" % bad)
    return 1 if bad else 0


if __name__ == "__main__":
    if "--check" in sys.argv[1:]:
        sys.exit(check())
    build()
    sys.exit(check())
