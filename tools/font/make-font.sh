#!/usr/bin/env bash
# Builds src/Desktop/Fonts/LauncherSans.ttf, a small subset of Noto Sans CJK SC holding every glyph the
# launcher shows before the update, with the font's licence beside it. The output is committed, so only run
# this when the set of the launcher's own texts changes; the game's texts get their glyphs from the game font
# that the Publisher cuts for each build (src/Publisher/Fonts).
#
#   tools/font/make-font.sh [DOCUMENT...]
#
# With documents, every CJK and full-width character in them is collected into document-glyphs.txt first;
# without, the committed document-glyphs.txt is used, so a rerun reproduces the same font byte for byte.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
out_dir="$root/src/Desktop/Fonts"
collection=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
copyright=/usr/share/doc/fonts-noto-cjk/copyright
# Debian's interpreter: fontTools comes from python3-fonttools, not from whatever python3 is first on PATH.
py=/usr/bin/python3

# The arguments are checked before anything is installed or written.
for doc in "$@"; do
  case "$doc" in
    -h|--help) echo "Usage: tools/font/make-font.sh [DOCUMENT...]: collect the CJK characters of the DOCUMENTs, then cut the font."; exit 0 ;;
    -*) echo "make-font: unknown option $doc; the arguments are documents to collect characters from" >&2; exit 2 ;;
  esac
  [ -f "$doc" ] && [ -r "$doc" ] || { echo "make-font: the document $doc is not a readable file" >&2; exit 2; }
done

need=()
dpkg -s fonts-noto-cjk >/dev/null 2>&1 || need+=(fonts-noto-cjk)
dpkg -s python3-fonttools >/dev/null 2>&1 || need+=(python3-fonttools)
if [ ${#need[@]} -gt 0 ]; then
    sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        command -v sudo >/dev/null || { echo "make-font: need root (or sudo) to install ${need[*]}" >&2; exit 1; }
        sudo=sudo
    fi
    $sudo apt-get update
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y "${need[@]}"
fi

if [ $# -gt 0 ]; then
    "$py" "$here/collect_glyphs.py" documents "$here/document-glyphs.txt" "$@"
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

"$py" "$here/collect_glyphs.py" glyphs "$work/glyphs.txt" "$here/document-glyphs.txt" "$here/extra-glyphs.txt"
face=$("$py" "$here/collect_glyphs.py" face "$collection" "Noto Sans CJK SC")

mkdir -p "$out_dir"
"$py" -m fontTools.subset "$collection" --font-number="$face" --text-file="$work/glyphs.txt" \
    --output-file="$work/LauncherSans.ttf"
"$py" "$here/collect_glyphs.py" licence "$work/OFL.txt" "$work/LauncherSans.ttf" "$copyright"

mv "$work/LauncherSans.ttf" "$out_dir/LauncherSans.ttf"
mv "$work/OFL.txt" "$out_dir/OFL.txt"
echo "make-font: $(wc -m < "$work/glyphs.txt") characters, $(stat -c %s "$out_dir/LauncherSans.ttf") bytes -> $out_dir/LauncherSans.ttf"
