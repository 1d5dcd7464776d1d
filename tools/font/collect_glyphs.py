"""Helpers of make-font.sh: collect the glyph set, find a face in a collection, write the licence."""
import sys
import unicodedata

# Blocks whose characters are collected from documents: CJK radicals, symbols and punctuation, kana,
# ideographs (with extension A and the compatibility block), compatibility forms, full-width forms.
CJK_RANGES = [
    (0x2E80, 0x2FDF), (0x3000, 0x303F), (0x3040, 0x30FF), (0x3100, 0x312F), (0x3200, 0x33FF),
    (0x3400, 0x4DBF), (0x4E00, 0x9FFF), (0xF900, 0xFAFF), (0xFE30, 0xFE4F), (0xFF00, 0xFFEF),
    (0x20000, 0x2FFFF),
]


def is_cjk(ch):
    o = ord(ch)
    return any(lo <= o <= hi for lo, hi in CJK_RANGES)


def base_set():
    chars = {chr(c) for c in range(0x20, 0x7F)}
    # Full-width punctuation: the CJK punctuation block and the punctuation of the full-width forms.
    for lo, hi in [(0x3000, 0x303F), (0xFF01, 0xFF65)]:
        for c in range(lo, hi + 1):
            cat = unicodedata.category(chr(c))
            if cat[0] in "PS" or cat == "Zs":
                chars.add(chr(c))
    return chars


def read_glyph_file(path):
    chars = set()
    with open(path, encoding="utf-8") as f:
        for line in f:
            if line.startswith("#"):
                continue
            chars.update(ch for ch in line if ch not in "\r\n")
    return chars


def documents(out, paths):
    chars = set()
    for p in paths:
        with open(p, encoding="utf-8") as f:
            chars.update(ch for ch in f.read() if is_cjk(ch))
    text = "".join(sorted(chars))
    with open(out, "w", encoding="utf-8") as f:
        f.write("# CJK and full-width characters of the system's texts, collected by make-font.sh.\n")
        for i in range(0, len(text), 40):
            f.write(text[i:i + 40] + "\n")


def glyphs(out, paths):
    chars = base_set()
    for p in paths:
        chars |= read_glyph_file(p)
    chars.discard("\t")
    with open(out, "w", encoding="utf-8") as f:
        f.write("".join(sorted(chars)))


def face(collection, family):
    from fontTools.ttLib import TTCollection
    for i, font in enumerate(TTCollection(collection).fonts):
        if font["name"].getDebugName(1) == family:
            print(i)
            return
    sys.exit(f"make-font: no face named {family!r} in {collection}")


def licence(out, font_path, copyright_path):
    from fontTools.ttLib import TTFont
    font = TTFont(font_path)
    notice = font["name"].getDebugName(0) or ""
    family = font["name"].getDebugName(4) or ""
    # The OFL text as Debian's copyright file carries it: indented by one space, "." for blank lines.
    lines, inside = [], False
    with open(copyright_path, encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\n")
            if line == "License: SIL-1.1":
                # The first such line only names the licence of a Files paragraph; the text follows a later one.
                inside, lines = True, []
                continue
            if inside:
                if not line.startswith(" "):
                    if lines:
                        break
                    inside = False
                    continue
                body = line[1:]
                lines.append("" if body == "." else body)
    if not lines:
        sys.exit(f"make-font: no SIL-1.1 licence text in {copyright_path}")
    with open(out, "w", encoding="utf-8") as f:
        f.write(f"LauncherSans.ttf is a subset of {family} (Noto CJK, https://github.com/googlefonts/noto-cjk).\n")
        f.write(f"{notice}\n\n")
        f.write("This Font Software is licensed under the SIL Open Font License, Version 1.1.\n\n")
        f.write("\n".join(lines).strip("\n") + "\n")


# Each step and how many arguments it takes (None: at least the ones named, then any number).
STEPS = {
    "documents": (documents, "OUT DOCUMENT...", 1, None),
    "glyphs": (glyphs, "OUT GLYPH_FILE...", 1, None),
    "face": (face, "COLLECTION FAMILY", 2, 2),
    "licence": (licence, "OUT FONT COPYRIGHT", 3, 3),
}


def usage_error(message):
    print(f"make-font: {message}", file=sys.stderr)
    sys.exit(2)


def main(argv):
    if not argv or argv[0] not in STEPS:
        usage_error(f"unknown step {argv[0]!r}; the steps are {', '.join(STEPS)}" if argv else "name a step: " + ", ".join(STEPS))
    step, shape, least, most = STEPS[argv[0]]
    args = argv[1:]
    if len(args) < least or (most is not None and len(args) > most):
        usage_error(f"{argv[0]} takes {shape}")
    try:
        if step in (documents, glyphs):
            step(args[0], args[1:])
        else:
            step(*args)
    except OSError as e:
        # A file that cannot be read or written: one line naming it.
        sys.exit(f"make-font: {e.filename}: {e.strerror}")


if __name__ == "__main__":
    main(sys.argv[1:])
