#!/usr/bin/env bash
# Runs the sample game in a window: builds it, publishes it on first use into the development tree, starts the
# game server inside the game's process on 127.0.0.1 and boots the game against it. Other arguments go to the
# game (./run.sh --help lists them). The player (src/Desktop) has no server of its own: the development
# launcher (src/Desktop.DevServer) loads it and adds the embedded one; with another server the player runs alone.
set -euo pipefail
SCRIPT_NAME=run.sh
# shellcheck source=tools/run/dev-tree.sh
. "$(dirname "$0")/tools/run/dev-tree.sh"

usage() {
  cat <<EOF
Usage: ./run.sh [--no-build] [--first-boot] [game options...]

  --no-build     use what is built already (configuration $CONFIGURATION)
  --first-boot   forget consent and downloads of the development data directory first, so the boot
                 shows the consent dialog and downloads the whole game again

The development tree is $DEV (TOLVANE_DEV): the server's content tree, the Publisher's builds, the
installed package area and the data directory. Publish a change with ./publish.sh VERSION.

Environment: LAUNCHER_SERVER (another game server; no embedded one then), LAUNCHER_DATA_DIR,
LAUNCHER_PACKAGE, LAUNCHER_SERVER_FAULTS (faults the embedded server injects), TOLVANE_CONFIGURATION
(Debug or Release, default Release).

Game options:
EOF
}

NO_BUILD=${NO_BUILD:-0}
FIRST_BOOT=0
HELP=0
OTHER_SERVER=0
OWN_DATA=0
OWN_PACKAGE=0
args=()
for arg in "$@"; do
  case "$arg" in
    --no-build) NO_BUILD=1 ;;
    --first-boot) FIRST_BOOT=1 ;;
    -h|--help|-\?) HELP=1; args+=("$arg") ;;
    --server|--server=*) OTHER_SERVER=1; args+=("$arg") ;;
    --data-dir|--data-dir=*) OWN_DATA=1; args+=("$arg") ;;
    --package|--package=*) OWN_PACKAGE=1; args+=("$arg") ;;
    *) args+=("$arg") ;;
  esac
done
[ -n "${LAUNCHER_SERVER:-}" ] && OTHER_SERVER=1

# --first-boot forgets only what this script owns; said before anything is built.
if [ "$FIRST_BOOT" = 1 ]; then
  [ "$OWN_DATA" = 0 ] || die_usage "--first-boot only clears the development data directory; remove the one given by --data-dir yourself"
  case "${LAUNCHER_DATA_DIR:-$DEV/data}" in
    "$DEV"/*) ;;
    *) die_usage "--first-boot only clears the development data directory, not $LAUNCHER_DATA_DIR (LAUNCHER_DATA_DIR); remove it yourself" ;;
  esac
fi
[ "$HELP" = 1 ] || check_dev_place

build_projects
check_built
require_dotnet

if [ "$HELP" = 1 ]; then
  usage
  exec dotnet "$DESKTOP_DLL" --help
fi

ensure_dev_tree

export LAUNCHER_PACKAGE=${LAUNCHER_PACKAGE:-$DEV/package}
export LAUNCHER_DATA_DIR=${LAUNCHER_DATA_DIR:-$DEV/data}
if [ "$OTHER_SERVER" = 0 ]; then
  export LAUNCHER_CONTENT=${LAUNCHER_CONTENT:-$DEV/content}
  say "serving version $(current_version) from $LAUNCHER_CONTENT on 127.0.0.1"
else
  unset LAUNCHER_CONTENT
fi

if [ "$FIRST_BOOT" = 1 ]; then
  rm -rf "$LAUNCHER_DATA_DIR" || die "cannot remove the data directory $LAUNCHER_DATA_DIR."
  say "forgot the data directory $LAUNCHER_DATA_DIR: this boot is a first boot"
fi

[ "$OWN_PACKAGE" = 1 ] || say "package area $LAUNCHER_PACKAGE"
[ "$OWN_DATA" = 1 ] || say "data directory $LAUNCHER_DATA_DIR (engine.log there)"
if [ "$OTHER_SERVER" = 0 ]; then
  # The player as built, loaded by the development launcher, which adds the embedded game server.
  export TOLVANE_PLAYER_DIR=$BIN
  exec dotnet "$DEV_LAUNCHER_DLL" ${args[@]+"${args[@]}"}
fi
exec dotnet "$DESKTOP_DLL" ${args[@]+"${args[@]}"}
