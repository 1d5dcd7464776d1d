# Cuts the game font out of the source font: the required characters must all be in it (else their code
# points are printed after "missing" and the exit status is 3); the optional ones go in when it has them.
# Fixed options and the source's own timestamp keep the output the same byte for byte for the same input.
import sys

from fontTools import subset
from fontTools.ttLib import TTFont


def read_codepoints(path):
    with open(path, encoding="ascii") as f:
        return {int(token, 16) for token in f.read().split()}


def main(source, number, required_file, optional_file, output):
    required = read_codepoints(required_file)
    optional = read_codepoints(optional_file)
    font = TTFont(source, fontNumber=int(number), lazy=True)
    cmap = font.getBestCmap() or {}
    font.close()
    missing = sorted(c for c in required if c not in cmap)
    if missing:
        print("missing " + " ".join("%X" % c for c in missing))
        return 3
    wanted = sorted(required | {c for c in optional if c in cmap})
    subset.main([
        source,
        "--font-number=" + str(int(number)),
        "--unicodes=" + ",".join("%X" % c for c in wanted),
        "--output-file=" + output,
        "--no-recalc-timestamp",
        "--layout-features=*",
        "--name-IDs=*",
        "--name-languages=*",
        "--notdef-outline",
    ])
    return 0


if __name__ == "__main__":
    sys.exit(main(*sys.argv[1:]))
