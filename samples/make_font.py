#!/usr/bin/python3
"""Makes the game's font: a subset of WenQuanYi Micro Hei (Debian: fonts-wqy-microhei) with every character that the
sample content and the framework's own texts use, written to SampleContent/UI/Font/GameFont.ttf with its licence.

    /usr/bin/python3 samples/make_font.py          # needs fontTools (Debian: python3-fonttools)

Run it again whenever a text changes; tests/SlotGame.Tests fails while a text of the content uses a character the
subset lacks. Characters come from every content file (templates, scenes, text assets) and from every non-ASCII
character of the C# sources of the framework, the launcher and the game logic (their texts reach the screen), plus
all of printable ASCII.
"""
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(HERE)
SOURCE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
COPYRIGHT = "/usr/share/doc/fonts-wqy-microhei/copyright"
APACHE = "/usr/share/common-licenses/Apache-2.0"
OUT = os.path.join(HERE, "SampleContent", "UI", "Font")
CONTENT = [os.path.join(HERE, "SampleContent"), os.path.join(HERE, "SlotGame", "Content"), os.path.join(HERE, "SlotGame", "Update")]
CODE = [os.path.join(REPO, "src", d) for d in ("Vokra", "Vokra.Launcher", "Vokra.Launcher.Core")] + [os.path.join(HERE, "SlotGame", "Logic")]
TEXT_SUFFIXES = (".json", ".txt", ".bytes", ".csv", ".xml")


def files(roots, suffixes):
    for root in roots:
        for folder, dirs, names in os.walk(root):
            dirs[:] = sorted(d for d in dirs if d not in ("bin", "obj") and not d.startswith("."))
            for name in sorted(names):
                if name.endswith(suffixes):
                    yield os.path.join(folder, name)


def characters():
    chars = {chr(c) for c in range(0x20, 0x7F)}
    # The licence ships beside the font as a text of the content.
    for path in [COPYRIGHT, *files(CONTENT, TEXT_SUFFIXES)]:
        with open(path, encoding="utf-8") as f:
            chars.update(c for c in f.read() if c >= " ")
    for path in files(CODE, (".cs",)):
        with open(path, encoding="utf-8") as f:
            chars.update(c for c in f.read() if ord(c) > 0x7E)
    chars.discard("\ufeff")
    return chars


def main():
    if not os.path.exists(SOURCE):
        sys.exit(f"{SOURCE} is missing: apt-get install fonts-wqy-microhei")
    chars = characters()
    font = TTCollection(SOURCE).fonts[0]
    cmap = font.getBestCmap()
    missing = sorted(c for c in chars if ord(c) not in cmap and c not in "\u200b")
    if missing:
        print("not in the source font (shown from the system's fonts, if any): " + " ".join(f"U+{ord(c):04X}" for c in missing))
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    options.hinting = False
    sub = subset.Subsetter(options)
    sub.populate(unicodes=[ord(c) for c in chars if ord(c) in cmap])
    sub.subset(font)
    os.makedirs(OUT, exist_ok=True)
    target = os.path.join(OUT, "GameFont.ttf")
    # The source font's own date is kept, so the same texts give the same file.
    font.recalcTimestamp = False
    font.save(target)
    with open(os.path.join(OUT, "GameFont-LICENSE.txt"), "w", encoding="utf-8") as f:
        f.write("GameFont.ttf is a subset of WenQuanYi Micro Hei, made by samples/make_font.py from Debian's fonts-wqy-microhei.\n")
        f.write("Its licence, as Debian gives it (the font is under the Apache License 2.0, or the GPL 3 or later with the font exception):\n\n")
        with open(COPYRIGHT, encoding="utf-8") as c:
            f.write(c.read())
        if os.path.exists(APACHE):
            f.write("\n\n" + "=" * 78 + "\n\n")
            with open(APACHE, encoding="utf-8") as a:
                f.write(a.read())
    print(f"{target}: {len(chars)} characters, {os.path.getsize(target)} bytes")


if __name__ == "__main__":
    main()
