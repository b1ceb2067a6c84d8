#!/usr/bin/env python3
"""Cuts the game's CJK font down to the characters the game draws.

The UI draws Latin text with DejaVu Sans Bold (content/Fonts/DejaVuSans-Bold.ttf, shipped whole) and every
other character with Noto Sans CJK SC Bold, cut down to what the content's text files and the sources' string
literals use. Run it again whenever text gains a character the cut lacks (the font coverage test says which):

    apt-get install python3-fonttools fonts-noto-cjk
    python3 tools/fonts/cut-cjk-font.py

It writes content/Fonts/NotoSansCJKsc-Bold-cut.otf. Needs: fontTools, the Noto CJK collection (Debian's
fonts-noto-cjk) or its path in NOTO_CJK_BOLD.
"""
import os
import sys
from pathlib import Path

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = Path(__file__).resolve().parents[2]
CONTENT = ROOT / "content"
FONTS = CONTENT / "Fonts"
LATIN = FONTS / "DejaVuSans-Bold.ttf"
OUT = FONTS / "NotoSansCJKsc-Bold-cut.otf"
NOTO = Path(os.environ.get("NOTO_CJK_BOLD", "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"))
FACE = "Noto Sans CJK SC Bold"

# Always in the cut: the ideographic space and the full-width signs a translator reaches for first.
ALWAYS = "\u3000、。，．：；？！“”‘’（）《》【】…—～·￥"


def text_files():
    """The files whose characters the UI may draw: as the runtime and the coverage test gather them."""
    for f in sorted(CONTENT.rglob("*")):
        if not f.is_file() or FONTS in f.parents:
            continue
        if f.name.endswith(".sprite.json") or f.suffix not in (".json", ".txt", ".tsv"):
            continue
        yield f
    for f in sorted((ROOT / "src").rglob("*.cs")):
        if "obj" in f.parts or "bin" in f.parts:
            continue
        yield f


def main():
    used = set()
    for f in text_files():
        used.update(ord(c) for c in f.read_text(encoding="utf-8") if ord(c) >= 32)
    used.update(ord(c) for c in ALWAYS)
    latin = set(TTFont(LATIN).getBestCmap())
    wanted = sorted(c for c in used if c not in latin)

    faces = TTCollection(str(NOTO)).fonts
    font = next((f for f in faces if f["name"].getDebugName(4) == FACE), None)
    if font is None:
        sys.exit(f"{NOTO} has no face named {FACE}")
    cmap = font.getBestCmap()
    missing = [c for c in wanted if c not in cmap]
    if missing:
        print("not in the CJK face either (drawn as '?'): " + " ".join(f"U+{c:04X}" for c in missing))
    wanted = [c for c in wanted if c in cmap]

    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.desubroutinize = True
    s = subset.Subsetter(options)
    s.populate(unicodes=wanted)
    s.subset(font)
    font.save(str(OUT))
    print(f"{OUT.relative_to(ROOT)}: {len(wanted)} characters, {OUT.stat().st_size // 1024} KB")


if __name__ == "__main__":
    main()
