#!/usr/bin/env bash
# Makes a shippable client: a self-contained linux-x64 folder and .tar.gz holding the player executable, the
# .NET runtime, the package area of the version the development server serves, an icon, a .desktop file and
# a README. Nothing needs to be installed to run it.
set -euo pipefail
SCRIPT_NAME=package.sh
# shellcheck source=tools/run/dev-tree.sh
. "$(dirname "$0")/tools/run/dev-tree.sh"

# The player: its project and the executable the publish makes.
PLAYER_PROJECT=$ROOT/src/Desktop/Desktop.csproj
PLAYER_EXE=Desktop
RUNTIME=linux-x64
# Where the menu entry expects the unpacked folder.
INSTALL_DIR=/opt/tolvane

usage() {
  cat <<EOF2
Usage: ./package.sh [--no-build] [--out DIR] [--content DIR]

Makes DIR/tolvane-VERSION-$RUNTIME/ and DIR/tolvane-VERSION-$RUNTIME.tar.gz (DIR default: dist/), VERSION
being the version the development tree serves ($DEV/content/current). The package area holds that
version's bundles, built from --content (default game/content), which must be the content it was published
from. Run the unpacked game with: ./$PLAYER_EXE --server URL
EOF2
}

NO_BUILD=${NO_BUILD:-0}
OUT=$ROOT/dist
CONTENT=$ROOT/game/content
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) NO_BUILD=1 ;;
    --out|--content)
      [ $# -ge 2 ] && [ -n "$2" ] || die_usage "$1 needs a folder"
      if [ "$1" = --out ]; then OUT=$2; else CONTENT=$2; fi
      shift ;;
    --out=*) OUT=${1#--out=}; [ -n "$OUT" ] || die_usage "--out needs a folder" ;;
    --content=*) CONTENT=${1#--content=}; [ -n "$CONTENT" ] || die_usage "--content needs a folder" ;;
    -h|--help) usage; exit 0 ;;
    -*) die_usage "unknown option $1" ;;
    *) die_usage "unexpected argument $1; the folders are given with --out and --content" ;;
  esac
  shift
done
[ -d "$CONTENT" ] || die_usage "the content folder $CONTENT does not exist"
CONTENT=$(cd "$CONTENT" && pwd)
make_dir "$OUT"
OUT=$(cd "$OUT" && pwd)
check_dev_place

build_projects
check_built
ensure_dev_tree
VERSION=$(current_version)
NAME=tolvane-$VERSION-$RUNTIME

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The package area ships every bundle of the served version, so a first start downloads nothing.
say "building the package area of $VERSION"
publisher_build "$VERSION" "$CONTENT" "$work/build" --ship all
if ! cmp -s "$work/build/server/Version.txt" "$DEV/content/$VERSION/Version.txt"; then
  die "$CONTENT does not build what version $VERSION serves; publish it first (./publish.sh $(suggest_next "$VERSION") $CONTENT) or give the content $VERSION was published from with --content."
fi

say "publishing the player ($RUNTIME, self-contained)"
log=$(mktemp)
if ! dotnet publish "$PLAYER_PROJECT" -c "$CONFIGURATION" -r "$RUNTIME" --self-contained -o "$work/$NAME" -nologo -v quiet >"$log" 2>&1; then
  cat "$log" >&2
  rm -f "$log"
  die "publishing the player failed (output above)."
fi
rm -f "$log"
rm -f "$work/$NAME"/*.pdb

cp -R "$work/build/package" "$work/$NAME/package"
cp "$ROOT/tools/package/tolvane.png" "$work/$NAME/tolvane.png"
fill() { sed -e "s|@VERSION@|$VERSION|g" -e "s|@EXE@|$PLAYER_EXE|g" -e "s|@DIR@|$INSTALL_DIR|g" "$1"; }
fill "$ROOT/tools/package/tolvane.desktop.in" >"$work/$NAME/tolvane.desktop"
fill "$ROOT/tools/package/README.txt.in" >"$work/$NAME/README.txt"
# Whoever unpacks it (an administrator into /opt, say) lets every user of the machine run it.
chmod -R u+rwX,go+rX,go-w "$work/$NAME"

tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$work/$NAME.tar.gz" "$NAME"
rm -rf "$OUT/$NAME" "$OUT/$NAME.tar.gz"
mv "$work/$NAME.tar.gz" "$OUT/$NAME.tar.gz"
mv "$work/$NAME" "$OUT/$NAME"
say "made $OUT/$NAME/ and $OUT/$NAME.tar.gz ($(du -sh "$OUT/$NAME.tar.gz" | cut -f1)); run it with: $OUT/$NAME/$PLAYER_EXE --server URL"
