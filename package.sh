#!/usr/bin/env bash
# Makes a shippable client: a self-contained linux-x64 folder and .tar.gz holding the player executable (named
# after the game), the .NET runtime, a package area with every bundle of one version, an icon, an install script
# that puts it into the desktop's menu, the licence notices of everything it carries and a README. Nothing needs
# to be installed to run it.
#
# Without options it packages the development build: the version the development tree serves, its settings and
# code signed with the development key. With --release DIR (or --settings/--signing-key) it packages a release:
# the release's own settings, signing key and server, refusing every development secret.
set -euo pipefail
SCRIPT_NAME=package.sh
# shellcheck source=tools/run/dev-tree.sh
. "$(dirname "$0")/tools/run/dev-tree.sh"

PLAYER_PROJECT=$ROOT/src/Desktop/Desktop.csproj
# The executable the publish makes; the package renames it after the game.
PUBLISHED_EXE=Desktop
RUNTIME=linux-x64
PACKAGING=$ROOT/tools/package
RELEASE_TOOL=$PACKAGING/release.py
DEV_SIGNING_KEY=${DATA_HOME:+$DATA_HOME/Tolvane-publisher/code-signing-dev.pem}

usage() {
  cat <<EOF2
Usage: ./package.sh [--no-build] [--out DIR] [--content DIR] [--name NAME]
       ./package.sh --release DIR --version VERSION [--server URL] [--settings FILE] [--signing-key FILE]
                    [--name NAME] [--show-fps] [--no-build] [--out DIR] [--content DIR]

Makes OUT/NAME-VERSION-$RUNTIME/ and OUT/NAME-VERSION-$RUNTIME.tar.gz (OUT default: dist/, NAME default:
tolvane, the executable's name too). The folder holds the player, the package area with every bundle of
VERSION built from --content (default game/content), install.sh (the menu entry), licenses/ and README.txt.

Development package (no release options): VERSION is the version the development tree serves
($DEV/content/current), with its settings and the development signing key; --content must be the content
it was published from.

Release package:
  --release DIR        a release folder: DIR/settings.json (the release's build settings, with its server
                       address "serverReleaseUrl" and its own secrets) and DIR/signing-key.pem (its code-signing
                       private key, Ed25519 PKCS#8 PEM)
  --settings FILE      the release's build settings (instead of DIR/settings.json)
  --signing-key FILE   the release's signing key (instead of DIR/signing-key.pem)
  --server URL         the release's game server (instead of the settings' "serverReleaseUrl")
  --version VERSION    the resource version the package holds (two to four dot-separated numbers)
  --show-fps           keep the frame-rate overlay on in the player (off in a release)
A release with a development secret (content key, signing word, cipher key, token secret, webhook token) or
signed with the development key is refused. Beside the archive it leaves OUT/NAME-VERSION-server/, the same
build for the release's content tree: publish it with Publisher publish --from OUT/NAME-VERSION-server/server.

Installing: tar -xzf NAME-VERSION-$RUNTIME.tar.gz && NAME-VERSION-$RUNTIME/install.sh [--prefix DIR]
EOF2
}

NO_BUILD=${NO_BUILD:-0}
OUT=$ROOT/dist
CONTENT=$ROOT/game/content
NAME=tolvane
RELEASE=0
RELEASE_DIR=
SETTINGS=
SIGNING_KEY=
SERVER=
VERSION=
SHOW_FPS=0
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) NO_BUILD=1 ;;
    --show-fps) SHOW_FPS=1 ;;
    --out|--content|--release|--settings|--signing-key|--server|--version|--name)
      case "$1" in
        --out|--content|--release) what="a folder" ;;
        --settings|--signing-key) what="a file" ;;
        --server) what="an address" ;;
        --version) what="a version" ;;
        --name) what="a name" ;;
      esac
      [ $# -ge 2 ] && [ -n "$2" ] || die_usage "$1 needs $what"
      case "$1" in
        --out) OUT=$2 ;;
        --content) CONTENT=$2 ;;
        --release) RELEASE_DIR=$2; RELEASE=1 ;;
        --settings) SETTINGS=$2; RELEASE=1 ;;
        --signing-key) SIGNING_KEY=$2; RELEASE=1 ;;
        --server) SERVER=$2; RELEASE=1 ;;
        --version) VERSION=$2 ;;
        --name) NAME=$2 ;;
      esac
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
# The executable, the folder, the menu entry and the install folder are all named after the game.
[[ $NAME =~ ^[a-z0-9][a-z0-9._-]{0,39}$ ]] || die_usage "--name: \"$NAME\" is not a name for the game's executable (lowercase letters, digits, '.', '_' and '-', at most 40)"

if [ "$RELEASE" = 1 ]; then
  if [ -n "$RELEASE_DIR" ]; then
    [ -d "$RELEASE_DIR" ] || die_usage "the release folder $RELEASE_DIR does not exist"
    SETTINGS=${SETTINGS:-$RELEASE_DIR/settings.json}
    SIGNING_KEY=${SIGNING_KEY:-$RELEASE_DIR/signing-key.pem}
  fi
  [ -n "$SETTINGS" ] || die_usage "a release needs its build settings: give --release DIR (with DIR/settings.json) or --settings FILE"
  [ -n "$SIGNING_KEY" ] || die_usage "a release needs its code-signing key: give --release DIR (with DIR/signing-key.pem) or --signing-key FILE"
  [ -f "$SETTINGS" ] || die_usage "the release settings $SETTINGS do not exist"
  [ -f "$SIGNING_KEY" ] || die_usage "the release signing key $SIGNING_KEY does not exist (make one with: openssl genpkey -algorithm ed25519 -out FILE)"
  [ -n "$VERSION" ] || die_usage "a release needs the resource version it packages: give --version VERSION"
  valid_version "$VERSION" || die_usage "--version: \"$VERSION\" is not a version (two to four dot-separated numbers)"
  if [ -n "$SERVER" ]; then
    [[ $SERVER =~ ^https?://[^/[:space:]]+ ]] || die_usage "--server: \"$SERVER\" is not an http or https address"
  fi
  command -v /usr/bin/python3 >/dev/null 2>&1 || die "packaging a release needs /usr/bin/python3 (apt-get install python3)."
  SETTINGS=$(cd "$(dirname "$SETTINGS")" && pwd)/$(basename "$SETTINGS")
  SIGNING_KEY=$(cd "$(dirname "$SIGNING_KEY")" && pwd)/$(basename "$SIGNING_KEY")
else
  [ -z "$VERSION" ] || die_usage "--version is for a release; the development package holds the version the development tree serves"
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if [ "$RELEASE" = 1 ]; then
  # Before any build: the release's settings and key, against every place a development value lives.
  /usr/bin/python3 "$RELEASE_TOOL" key "$SIGNING_KEY" "${DEV_SIGNING_KEY:-}"
  /usr/bin/python3 "$RELEASE_TOOL" settings "$SETTINGS" "$work/settings.json" "$SERVER" "$SHOW_FPS" \
    "$ROOT/game/content/Package/settings.json" "$CONTENT/Package/settings.json" \
    "$DEV/settings.json" "$DEV/package/settings.json" "$DEV/data/dev-secrets.json" \
    ${DATA_HOME:+"$DATA_HOME/Tolvane/dev-secrets.json"}
else
  check_dev_place
fi
make_dir "$OUT"
OUT=$(cd "$OUT" && pwd)

build_projects
check_built

if [ "$RELEASE" = 1 ]; then
  say "building the package area of $VERSION (release settings and key)"
  require_font_tools
  log=$(mktemp)
  # The release's settings and key only: a developer's environment must not slip its own in.
  if ! env -u PUBLISHER_CONTENT_KEY -u PUBLISHER_SIGNING_KEY dotnet "$PUBLISHER_DLL" build --content "$CONTENT" --out "$work/build" \
      --version "$VERSION" --settings "$work/settings.json" --signing-key "$SIGNING_KEY" --hot "$GAMEHOT_DIR/GameHot.dll" \
      --reference "$BIN/Game.dll" --reference "$BIN/Sdk.dll" --reference "$GAMEHOT_DIR/GameHot.dll" \
      "${ON_DEMAND[@]}" --ship all >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    die "building version $VERSION failed (output above)."
  fi
  grep '^warning: ' "$log" >&2 || true
  tail -n 1 "$log" >&2
  rm -f "$log"
else
  ensure_dev_tree
  VERSION=$(current_version)
  # The package area ships every bundle of the served version, so a first start downloads nothing.
  say "building the package area of $VERSION"
  publisher_build "$VERSION" "$CONTENT" "$work/build" --ship all
  if ! cmp -s "$work/build/server/Version.txt" "$DEV/content/$VERSION/Version.txt"; then
    die "$CONTENT does not build what version $VERSION serves; publish it first (./publish.sh $(suggest_next "$VERSION") $CONTENT) or give the content $VERSION was published from with --content."
  fi
fi
FOLDER=$NAME-$VERSION-$RUNTIME
TITLE=$(printf '%s' "${NAME:0:1}" | tr '[:lower:]' '[:upper:]')${NAME:1}

say "publishing the player ($RUNTIME, self-contained)"
log=$(mktemp)
if ! dotnet publish "$PLAYER_PROJECT" -c "$CONFIGURATION" -r "$RUNTIME" --self-contained -o "$work/$FOLDER" -nologo -v quiet >"$log" 2>&1; then
  cat "$log" >&2
  rm -f "$log"
  die "publishing the player failed (output above)."
fi
rm -f "$log"
rm -f "$work/$FOLDER"/*.pdb "$work/$FOLDER"/*.xml
# The apphost finds Desktop.dll (and its .deps.json and .runtimeconfig.json) by the name built into it, not by its
# own file name, so renaming the executable alone keeps the three together.
mv "$work/$FOLDER/$PUBLISHED_EXE" "$work/$FOLDER/$NAME"

say "writing the licence notices"
/usr/bin/python3 "$RELEASE_TOOL" notices "$work/$FOLDER/$PUBLISHED_EXE.deps.json" "${NUGET_PACKAGES:-$HOME/.nuget/packages}" \
  "$(dirname "$(readlink -f "$(command -v dotnet)")")" "$ROOT" "$work/$FOLDER/licenses"

cp -R "$work/build/package" "$work/$FOLDER/package"
cp "$PACKAGING/tolvane.png" "$work/$FOLDER/$NAME.png"
fill() {
  sed -e "s|@VERSION@|$VERSION|g" -e "s|@NAME@|$NAME|g" -e "s|@TITLE@|$TITLE|g" -e "s|@FOLDER@|$FOLDER|g" "$1"
}
fill "$PACKAGING/install.sh.in" >"$work/$FOLDER/install.sh"
chmod 755 "$work/$FOLDER/install.sh"
fill "$PACKAGING/README.txt.in" >"$work/$FOLDER/README.txt"
# Whoever unpacks it (an administrator into /opt, say) lets every user of the machine run it.
chmod -R u+rwX,go+rX,go-w "$work/$FOLDER"

tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$work/$FOLDER.tar.gz" "$FOLDER"
rm -rf "${OUT:?}/$FOLDER" "$OUT/$FOLDER.tar.gz"
mv "$work/$FOLDER.tar.gz" "$OUT/$FOLDER.tar.gz"
mv "$work/$FOLDER" "$OUT/$FOLDER"
size=$(du -sh "$OUT/$FOLDER.tar.gz" | cut -f1)
if [ "$RELEASE" = 1 ]; then
  # The same build for the release's content tree: the bundles are deterministic, so it is byte for byte what
  # the package holds (publishing a version already served with this content changes nothing).
  rm -rf "${OUT:?}/$NAME-$VERSION-server"
  mkdir "$OUT/$NAME-$VERSION-server"
  for part in "$work/build"/*; do
    [ "$(basename "$part")" = package ] || mv "$part" "$OUT/$NAME-$VERSION-server/"
  done
  say "made the release $OUT/$FOLDER.tar.gz ($size) and $OUT/$NAME-$VERSION-server/ (publish it to the release's content tree: Publisher publish --from $OUT/$NAME-$VERSION-server/server --to CONTENT)"
else
  say "made $OUT/$FOLDER/ and $OUT/$FOLDER.tar.gz ($size); run it with: $OUT/$FOLDER/$NAME --server URL"
fi
say "install it with: $OUT/$FOLDER/install.sh (the menu entry; --prefix DIR, default ~/.local)"
