#!/usr/bin/python3
"""Cuts the script fonts the game ships down to the characters its catalogues use.

Run after changing a catalogue under src/PinTrail/assets/i18n (Debian: apt-get install python3-fonttools
fonts-noto-cjk): /usr/bin/python3 tools/fonts/subset.py. Each language's face gets its catalogue's characters,
English's (the fallback) and printable ASCII and Latin-1, so numbers and names still draw in it.
"""
import os, re, sys
from fontTools import subset
from fontTools.ttLib import TTCollection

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

def main():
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
