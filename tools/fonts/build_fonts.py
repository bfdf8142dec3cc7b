#!/usr/bin/python3
"""Builds the UI fonts in assets/fonts/ from the system's Noto Sans CJK and DejaVu Sans.

The full CJK collections are 20 MB each; the game needs a few hundred characters, so the fonts are cut down to them:
ASCII, Latin-1, common punctuation and symbols, all kana, and every other character of tools/fonts/game-strings.txt,
of the string literals in game/, framework/ and app/, and of the text table (every .resx under engine/Localization/). The CJK outlines are converted from CFF cubics to TrueType
quadratics, the format every rasteriser (raylib's stb_truetype included) reads. Symbols the CJK face lacks come from a
DejaVu Sans subset, the per-glyph fallback.

Run with the system Python, which has fontTools (Debian: python3-fonttools):
    /usr/bin/python3 tools/fonts/build_fonts.py [--check]
--check only reports whether the committed fonts already cover every character (exit code 1 when not).
"""
import argparse
import os
import re
import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(REPO, "assets", "fonts")
STRINGS = os.path.join(os.path.dirname(__file__), "game-strings.txt")
SOURCE_DIRS = ("game", "framework", "app")
TEXT_TABLE = os.path.join(REPO, "engine", "Localization")

NOTO_REGULAR = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
NOTO_BOLD = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
NOTO_JP_INDEX = 0  # "Noto Sans CJK JP" inside the collection: Japanese glyph forms
DEJAVU = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"

# Output names must match engine/UI/Text/FontLibrary.cs.
OUT_REGULAR = "NotoSansCJKjp-Regular-Subset.ttf"
OUT_BOLD = "NotoSansCJKjp-Bold-Subset.ttf"
OUT_SYMBOLS = "DejaVuSans-Symbols-Subset.ttf"

BASE_RANGES = [
    (0x20, 0x7E),      # ASCII
    (0xA0, 0xFF),      # Latin-1
    (0x391, 0x3C9),    # Greek (Δ, π in numbers and logs)
    (0x2010, 0x2027),  # dashes, quotes, bullets, ellipsis
    (0x2030, 0x203B),
    (0x20AC, 0x20AC),  # euro
    (0x2190, 0x21FF),  # arrows
    (0x2200, 0x2264),  # mathematical operators (−, √, ≈, ≠, ≤, ≥ …)
    (0x2265, 0x22FF),
    (0x2300, 0x23FF),  # technical (⌈⌉⌊⌋, media controls)
    (0x2460, 0x24FF),  # enclosed numbers
    (0x2500, 0x25FF),  # box drawing, geometric shapes
    (0x2600, 0x26FF),  # miscellaneous symbols (☝ ★ ♪ ⚙)
    (0x2700, 0x27BF),  # dingbats (✓ ✔ ✕ ✗)
    (0x3000, 0x3030),  # CJK punctuation (not the tall repeat marks U+3031-3032)
    (0x3033, 0x303F),
    (0x3041, 0x3096),  # hiragana
    (0x3099, 0x30FF),  # katakana
    (0xFF01, 0xFF5E),  # full-width forms (！：)
    (0xFFFD, 0xFFFD),  # replacement character
]

LITERAL = re.compile(r'"(?:[^"\\\n]|\\.)*"')
RESX_VALUE = re.compile(r"<value>(.*?)</value>", re.S)
ESCAPE = re.compile(r"\\u([0-9a-fA-F]{4})")


def wanted_codepoints():
    """All characters to keep, and those of them that game text uses (as opposed to the base ranges)."""
    cps = set()
    with open(STRINGS, encoding="utf-8") as f:
        for line in f:
            if not line.startswith("#"):
                cps.update(ord(c) for c in line.rstrip("\n"))
    for d in SOURCE_DIRS:
        for root, _, files in os.walk(os.path.join(REPO, d)):
            if os.sep + "bin" in root or os.sep + "obj" in root:
                continue
            for name in files:
                if name.endswith(".cs"):
                    with open(os.path.join(root, name), encoding="utf-8", errors="replace") as f:
                        for lit in LITERAL.findall(f.read()):
                            cps.update(ord(c) for c in lit if ord(c) > 0x7E)
                            cps.update(int(h, 16) for h in ESCAPE.findall(lit))
    for name in sorted(os.listdir(TEXT_TABLE)) if os.path.isdir(TEXT_TABLE) else []:
        if name.endswith(".resx"):
            with open(os.path.join(TEXT_TABLE, name), encoding="utf-8") as f:
                for value in RESX_VALUE.findall(f.read()):
                    cps.update(ord(c) for c in value if ord(c) > 0x7E)
    # Controls are never drawn.
    used = {c for c in cps if c >= 0x20 and not 0xD800 <= c <= 0xDFFF}
    every = set(used)
    for lo, hi in BASE_RANGES:
        every.update(range(lo, hi + 1))
    return every, used


def subset_font(font, codepoints):
    options = subset.Options()
    options.layout_features = []
    options.hinting = False
    options.desubroutinize = True
    options.notdef_outline = True
    options.name_IDs = [0, 1, 2, 3, 4, 5, 6, 13, 14]
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "vhea", "vmtx", "VORG", "DSIG", "meta"]
    sub = subset.Subsetter(options)
    sub.populate(unicodes=codepoints)
    sub.subset(font)


def cff_to_truetype(font):
    """Replaces CFF cubic outlines with TrueType quadratic ones (max error 1 font unit)."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    del font["CFF "]
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements", "maxComponentDepth",
                  "maxPoints", "maxContours", "maxCompositePoints", "maxCompositeContours"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    font["head"].glyphDataFormat = 0
    font["post"].formatType = 3.0  # no glyph names: CID names mean nothing here
    font.sfntVersion = "\x00\x01\x00\x00"


def build_cjk(src, out, codepoints):
    font = TTCollection(src).fonts[NOTO_JP_INDEX]
    have = set(font.getBestCmap())
    take = codepoints & have
    subset_font(font, take)
    cff_to_truetype(font)
    font.save(out)
    return take


def build_symbols(out, codepoints, covered):
    font = TTFont(DEJAVU)
    take = (codepoints - covered) & set(font.getBestCmap())
    subset_font(font, take)
    font.save(out)
    return take


def coverage(paths):
    cps = set()
    for p in paths:
        if os.path.exists(p):
            cps |= set(TTFont(p).getBestCmap())
    return cps


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--check", action="store_true", help="only check the committed fonts' coverage")
    args = ap.parse_args()
    want, used = wanted_codepoints()
    if args.check:
        regular = coverage([os.path.join(OUT, OUT_REGULAR), os.path.join(OUT, OUT_SYMBOLS)])
        # Only characters some source font has can be asked for.
        available = set(TTCollection(NOTO_REGULAR).fonts[NOTO_JP_INDEX].getBestCmap()) | set(TTFont(DEJAVU).getBestCmap())
        missing = sorted((want & available) - regular)
        if missing:
            print("missing: " + "".join(chr(c) for c in missing))
            return 1
        print(f"fonts cover all {len(want & available)} characters")
        return 0
    os.makedirs(OUT, exist_ok=True)
    regular = build_cjk(NOTO_REGULAR, os.path.join(OUT, OUT_REGULAR), want)
    bold = build_cjk(NOTO_BOLD, os.path.join(OUT, OUT_BOLD), want)
    symbols = build_symbols(os.path.join(OUT, OUT_SYMBOLS), want, regular)
    unavailable = sorted(used - regular - symbols)
    for name, cps in ((OUT_REGULAR, regular), (OUT_BOLD, bold), (OUT_SYMBOLS, symbols)):
        size = os.path.getsize(os.path.join(OUT, name))
        print(f"{name}: {len(cps)} characters, {size // 1024} KiB")
    non_blank = [c for c in unavailable if not 0x2000 <= c <= 0x200F]
    if non_blank:
        print(f"warning: {len(non_blank)} characters of game text exist in neither font (drawn as the missing-glyph"
              " box): " + "".join(chr(c) for c in non_blank[:80]))
    return 0


if __name__ == "__main__":
    sys.exit(main())
