#!/usr/bin/python3
"""Cuts the script fonts the game ships down to the characters its catalogues use.

Run after changing a catalogue under src/PinTrail/assets/i18n (Debian: apt-get install python3-fonttools
fonts-noto-cjk fonts-noto-core): /usr/bin/python3 tools/fonts/subset.py. Each CJK language's face gets its
catalogue's characters, English's (the fallback) and printable ASCII and Latin-1, so numbers and names still draw
in it. The faces of the shaped scripts (Arabic, Hebrew, Thai, Devanagari) keep their whole script with every
layout feature, and map each glyph g to the private-use character 0x100000 + g as well: the game shapes a text
with HarfBuzz into glyphs and raylib builds its atlases from characters, so that is how a shaped glyph is drawn.
"""
import os, re, sys
from fontTools import subset
from fontTools.ttLib import TTCollection
from fontTools.ttLib.tables._c_m_a_p import CmapSubtable

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
ASSETS = os.path.join(ROOT, "src", "PinTrail", "assets")
CJK = os.environ.get("PINTRAIL_FONT_CJK", "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc")
# language code -> face of the collection
FACES = {"ja": "Noto Sans CJK JP", "ko": "Noto Sans CJK KR", "zh-Hans": "Noto Sans CJK SC", "zh-Hant": "Noto Sans CJK TC"}
# each language's own name (Languages.cs), shown in the settings in that language
NATIVE = {"ja": "日本語", "ko": "한국어", "zh-Hans": "简体中文", "zh-Hant": "繁體中文"}

def texts(code):
    body = open(os.path.join(ASSETS, "i18n", code + ".po"), encoding="utf-8").read()
    out = []
    for m in re.finditer(r'^(?:msgid|msgid_plural|msgstr(?:\[\d\])?)?\s*"((?:[^"\\]|\\.)*)"\s*$', body, re.M):
        out.append(m.group(1).replace("\\n", "\n").replace('\\"', '"').replace("\\\\", "\\"))
    return "".join(out)

CORE = os.environ.get("PINTRAIL_FONT_NOTO", "/usr/share/fonts/truetype/noto")
GLYPH_BASE = 0x100000  # ScriptFaces.GlyphBase
# face -> the characters of its script it keeps (with the joiners and the spaces and marks a line of it uses)
SCRIPTS = {
    "NotoSansArabic-Bold.ttf": [(0x0600, 0x06FF), (0x0750, 0x077F), (0x08A0, 0x08FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF)],
    "NotoSansHebrew-Bold.ttf": [(0x0590, 0x05FF), (0xFB1D, 0xFB4F)],
    "NotoSansThai-Bold.ttf": [(0x0E00, 0x0E7F)],
    "NotoSansDevanagari-Bold.ttf": [(0x0900, 0x097F), (0xA8E0, 0xA8FF), (0x1CD0, 0x1CFF)],
}
SHARED = [0x20, 0xA0, 0x200C, 0x200D, 0x25CC, 0x2010, 0x2011, 0x2013, 0x2014]

def script_faces():
    for name, ranges in SCRIPTS.items():
        chars = set(SHARED)
        for lo, hi in ranges:
            chars |= set(range(lo, hi + 1))
        options = subset.Options()
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.notdef_outline = True
        options.glyph_names = False
        src = os.path.join(CORE, name)
        font = subset.load_font(src, options)
        sub = subset.Subsetter(options)
        sub.populate(unicodes=sorted(c for c in chars if c in font.getBestCmap()))
        sub.subset(font)
        order = font.getGlyphOrder()
        mapping = dict(font.getBestCmap())
        for gid, glyph in enumerate(order):
            mapping[GLYPH_BASE + gid] = glyph
        table = CmapSubtable.newSubtable(12)
        table.platformID, table.platEncID, table.language = 3, 10, 0
        table.cmap = mapping
        cmap = font["cmap"]
        cmap.tables = [t for t in cmap.tables if not (t.platformID == 3 and t.platEncID == 10)] + [table]
        cmap.tables.sort(key=lambda t: (t.platformID, t.platEncID, t.language))
        # (named apart from Debian's files of the same face: these are cut and carry the glyph map)
        out = os.path.join(ASSETS, "fonts", name.replace(".ttf", ".shaped.ttf"))
        subset.save_font(font, out, options)
        print(f"{out}: {len(order)} glyphs, {os.path.getsize(out)} bytes")

def main():
    script_faces()
    english = texts("en")
    base = {c for c in range(0x20, 0x7F)} | {c for c in range(0xA0, 0x100)} | {0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x00B0}
    collection = TTCollection(CJK)
    for code, face in FACES.items():
        index = next(i for i, f in enumerate(collection.fonts) if f["name"].getDebugName(1) == face)
        chars = base | {ord(c) for c in texts(code) + english + NATIVE[code] if ord(c) >= 0x20}
        out = os.path.join(ASSETS, "fonts", f"NotoSansCJK-Bold.{code}.otf")
        options = subset.Options()
        options.font_number = index
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.notdef_outline = True
        font = subset.load_font(CJK, options)
        sub = subset.Subsetter(options)
        sub.populate(unicodes=sorted(chars))
        sub.subset(font)
        subset.save_font(font, out, options)
        print(f"{out}: {len(chars)} characters, {os.path.getsize(out)} bytes")

if __name__ == "__main__":
    sys.exit(main())
