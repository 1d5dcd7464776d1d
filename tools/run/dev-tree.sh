# Shared by run.sh and publish.sh (sourced, not run): the development tree outside the repository, where the
# sample game is built, published and installed, and the steps that fill it.
#
#   $DEV/settings.json     build settings of the development package (content key, shared dev secrets; user-only)
#   $DEV/builds/VERSION/   Publisher output per version: server/ (what the server serves) and package/
#   $DEV/content/          the game server's content tree: one folder per version, "current" names the served one
#                          ($DEV itself is private: a static host serves a tree published elsewhere, see the README)
#   $DEV/package/          the installed package area (built once, minimal: the first boot downloads the game)
#   $DEV/data/             the client's data directory (consent, downloads, logs) unless another one is given

ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)

say() { printf '%s: %s\n' "$SCRIPT_NAME" "$*" >&2; }
# A failure while running: exit 1. The message names what failed and, where it helps, the path.
die() { say "error: $*"; exit 1; }
# The command line or the environment asks for something that cannot be done: one line, exit 2, before any work.
die_usage() { say "error: $*; see ./$SCRIPT_NAME --help"; exit 2; }

CONFIGURATION=${TOLVANE_CONFIGURATION:-Release}
case "$CONFIGURATION" in
  Debug|Release) ;;
  *) die_usage "TOLVANE_CONFIGURATION is \"$CONFIGURATION\"; it names a build configuration, Debug or Release" ;;
esac

# The XDG convention says a relative XDG_DATA_HOME is to be ignored.
case "${XDG_DATA_HOME:-}" in
  /*) DATA_HOME=$XDG_DATA_HOME ;;
  *) DATA_HOME=${HOME:+$HOME/.local/share} ;;
esac
if [ -n "${TOLVANE_DEV:-}" ]; then
  DEV=$TOLVANE_DEV
elif [ -n "$DATA_HOME" ]; then
  DEV=$DATA_HOME/Tolvane-dev
else
  die_usage "neither HOME nor XDG_DATA_HOME is set, so there is no place for the development tree; set one, or TOLVANE_DEV"
fi

# The version the first boot downloads, and the older one the installed package claims to hold.
FIRST_VERSION=1.0.1
PACKAGE_VERSION=1.0.0

BIN=$ROOT/src/Desktop/bin/$CONFIGURATION/net10.0
DESKTOP_DLL=$BIN/Desktop.dll
# The development launcher: the player with the game server inside its process (--embedded-server).
DEV_LAUNCHER_DLL=$ROOT/src/Desktop.DevServer/bin/$CONFIGURATION/net10.0/Desktop.DevServer.dll
PUBLISHER_DLL=$ROOT/src/Publisher/bin/$CONFIGURATION/net10.0/Publisher.dll
GAMEHOT_DIR=$ROOT/game/GameHot/bin/$CONFIGURATION/net10.0

# make_dir DIR: makes DIR and its parents; a place where it cannot be made is one line naming it, exit 1.
make_dir() {
  local reason
  if ! reason=$(mkdir -p -- "$1" 2>&1); then
    # mkdir says "mkdir: cannot create directory 'X': REASON"; the reason is what helps.
    die "cannot make the folder $1: ${reason##*: }."
  fi
  [ -w "$1" ] || die "cannot write into the folder $1; give a writable place."
}

# Says at once, before anything is built, when the development tree cannot be made or written there; makes
# nothing itself (a refused publish leaves a fresh machine as it was).
check_dev_place() {
  local at=$DEV
  while [ ! -e "$at" ] && [ "$at" != "$(dirname "$at")" ]; do
    at=$(dirname "$at")
  done
  if [ "$at" = "$DEV" ]; then
    [ -d "$DEV" ] || die "the development tree $DEV is not a folder; remove it or give another place with TOLVANE_DEV."
    [ -w "$DEV" ] || die "cannot write into the development tree $DEV; give a writable place with TOLVANE_DEV."
  else
    [ -d "$at" ] || die "cannot make the folder $DEV: $at is not a folder."
    [ -w "$at" ] || die "cannot make the folder $DEV: $at is not writable."
  fi
}

# The development tree's folder, private to the user.
ensure_dev_dir() {
  if [ ! -d "$DEV" ]; then
    make_dir "$DEV"
    chmod 700 "$DEV"
  fi
}

require_dotnet() {
  command -v dotnet >/dev/null 2>&1 || die "dotnet is not on PATH; install the .NET 10 SDK (https://dot.net)."
}

# Builds what the run needs (the game, the server, the Publisher, the sample game module), quietly; the
# compiler's output is shown only when the build fails.
build_projects() {
  if [ "${NO_BUILD:-0}" = 1 ]; then
    return
  fi
  require_dotnet
  say "building ($CONFIGURATION)..."
  local log
  log=$(mktemp)
  if ! dotnet build "$ROOT/tools/run/Run.slnf" -c "$CONFIGURATION" -nologo -v quiet >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    die "the build failed (output above)."
  fi
  rm -f "$log"
}

check_built() {
  local f
  for f in "$DESKTOP_DLL" "$DEV_LAUNCHER_DLL" "$PUBLISHER_DLL" "$GAMEHOT_DIR/GameHot.dll"; do
    [ -f "$f" ] || die "$f is missing; build first (run without --no-build)."
  done
}

valid_version() { [[ $1 =~ ^[0-9]+(\.[0-9]+){1,3}$ ]]; }

# The newer of two versions (numeric per part).
newer_version() { printf '%s\n%s\n' "$1" "$2" | sort -t. -k1,1n -k2,2n -k3,3n -k4,4n | tail -n 1; }

# The version the content tree serves now, or nothing.
current_version() {
  if [ -f "$DEV/content/current" ]; then
    tr -d '[:space:]' <"$DEV/content/current"
  fi
}

# The build settings of the development package, made once: the sample content's key and the secrets the
# client shares with the game server (request signing word, native cipher key and token secret, webhook token).
# Both the embedded server and a standalone one started with "--settings $DEV/package" read them from there.
ensure_settings() {
  local file=$DEV/settings.json
  if [ -f "$file" ]; then
    return
  fi
  if [ -f "$DEV/package/settings.json" ]; then
    # Rebuilt from the installed package, so new builds stay readable by it.
    (umask 077 && cp "$DEV/package/settings.json" "$file")
    return
  fi
  local key word cipher token hook
  key=$(sed -n 's/.*"contentKey"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' "$ROOT/game/content/Package/settings.json" | head -n 1)
  [ ${#key} -eq 16 ] || die "no 16-character \"contentKey\" in game/content/Package/settings.json."
  word=$(head -c 4096 /dev/urandom | LC_ALL=C tr -dc 'a-z')
  word=${word:0:6}
  cipher=$(head -c 32 /dev/urandom | base64 | tr -d '\n')
  token=$(head -c 32 /dev/urandom | base64 | tr -d '\n')
  hook=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
  ensure_dev_dir
  (umask 077 && cat >"$file.tmp" <<EOF
{
  "contentKey": "$key",
  "signingWord": "$word",
  "nativeCipherKey": "$cipher",
  "nativeTokenSecret": "$token",
  "webhookUrl": "http://127.0.0.1:5080/open-apis/bot/v2/hook/$hook"
}
EOF
  ) && mv "$file.tmp" "$file"
}

# The Publisher cuts the game font out of Noto Sans CJK with Python's fontTools; installed when missing and root.
require_font_tools() {
  local need=()
  [ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || [ -n "${PUBLISHER_FONT_SOURCE:-}" ] || need+=(fonts-noto-cjk)
  /usr/bin/python3 -c 'import fontTools' >/dev/null 2>&1 || need+=(python3-fonttools)
  [ ${#need[@]} -eq 0 ] && return
  [ "$(id -u)" = 0 ] || die "building the game font needs ${need[*]}: apt-get install ${need[*]}"
  say "installing ${need[*]} (for the game font)..."
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null) \
    || die "could not install ${need[*]}"
}

# What the game fetches after the boot: the level pack only on demand (the boot does not download it; the game
# fetches it when level 7 is first opened), and the screens, which the game opens with the awaitable loader.
ON_DEMAND=(--on-demand-only 'AppRes/LevelPack/*' --on-demand 'AppRes/Screens/*')

# publisher_build VERSION CONTENT_DIR OUT [more Publisher options]: builds the sample game into OUT (a staging
# folder: it becomes $DEV/builds/VERSION through place_build only once the version is published).
publisher_build() {
  local version=$1 content=$2 out=$3
  shift 3
  require_font_tools
  local log
  log=$(mktemp)
  if ! dotnet "$PUBLISHER_DLL" build --content "$content" --out "$out" --version "$version" \
      --settings "$DEV/settings.json" --hot "$GAMEHOT_DIR/GameHot.dll" \
      --reference "$BIN/Game.dll" --reference "$BIN/Sdk.dll" --reference "$GAMEHOT_DIR/GameHot.dll" \
      "${ON_DEMAND[@]}" "$@" >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    die "building version $version failed (output above)."
  fi
  grep '^warning: ' "$log" >&2 || true
  tail -n 1 "$log" >&2
  rm -f "$log"
}

# A fresh staging folder for a build of VERSION beside $DEV/builds (a dot name: nothing takes it for a build).
staging_build() {
  make_dir "$DEV/builds"
  mktemp -d "$DEV/builds/.$1.pending-XXXXXX" 2>/dev/null || die "cannot make a staging folder in $DEV/builds."
}

# place_build STAGED VERSION: makes a staged build $DEV/builds/VERSION, replacing an earlier build of it.
place_build() {
  local staged=$1 version=$2 old=
  if [ -e "$DEV/builds/$version" ]; then
    old=$(mktemp -d "$DEV/builds/.$version.old-XXXXXX")
    mv "$DEV/builds/$version" "$old/"
  fi
  mv "$staged" "$DEV/builds/$version"
  [ -z "$old" ] || rm -rf "$old"
}

# publisher_publish SERVER_DIR VERSION: puts a build's server folder into the content tree and makes it current.
publisher_publish() {
  local from=$1 version=$2
  if ! dotnet "$PUBLISHER_DLL" publish --from "$from" --to "$DEV/content" >&2; then
    die "publishing $version failed (above). A published version never changes: publish the change under a newer version, e.g. ./publish.sh $(suggest_next "$version")."
  fi
}

suggest_next() {
  local v=$1
  echo "${v%.*}.$(( ${v##*.} + 1 ))"
}

# The installed package and a first version on the server, made on first use. The package ships no bundles and
# claims an older version, so the first boot downloads the whole game, as a mobile game does after install.
ensure_dev_tree() {
  ensure_settings
  if [ -f "$DEV/package/Launch.scene" ] && [ -n "$(current_version)" ]; then
    return
  fi
  local version
  version=$(current_version)
  version=${version:-$FIRST_VERSION}
  say "first use: building the sample game $version into $DEV"
  local staged
  staged=$(staging_build "$version")
  publisher_build "$version" "$ROOT/game/content" "$staged" --package-version "$PACKAGE_VERSION" --ship none
  if [ -z "$(current_version)" ]; then
    publisher_publish "$staged/server" "$version"
  fi
  place_build "$staged" "$version"
  if [ ! -f "$DEV/package/Launch.scene" ]; then
    rm -rf "$DEV/package.tmp"
    cp -R "$DEV/builds/$version/package" "$DEV/package.tmp"
    rm -rf "$DEV/package"
    mv "$DEV/package.tmp" "$DEV/package"
    say "installed the package area (version $PACKAGE_VERSION, no bundles) in $DEV/package"
  fi
}
