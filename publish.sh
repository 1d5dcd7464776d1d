#!/usr/bin/env bash
# Publishes the sample game as it now stands in the repository (game/content and game/GameHot) as a new version
# on the development server: the next ./run.sh boot downloads only the files that changed.
set -euo pipefail
SCRIPT_NAME=publish.sh
# shellcheck source=tools/run/dev-tree.sh
. "$(dirname "$0")/tools/run/dev-tree.sh"

usage() {
  cat <<EOF
Usage: ./publish.sh [--no-build] [--channel C] [--rollout PERCENT] [--min-app-version V] VERSION [CONTENT_DIR]
       ./publish.sh --rollback VERSION [--as NEW_VERSION]
       ./publish.sh --serve-older VERSION

Builds CONTENT_DIR (default: game/content) and the game module game/GameHot as VERSION (two to four
dot-separated numbers, newer than the version served now) and publishes it into the development
server's content tree $DEV/content. Bundles are deterministic: unchanged assets keep their digests, so a
boot of the installed game downloads only what changed. Publishing the same version again with the same
content does nothing; with other content it is refused (clients may hold that version already).

--channel C publishes to channel C (default production; devices name theirs in the signed request).
--rollout PERCENT serves it to that share of the channel's devices only; widen or complete it with
  dotnet $PUBLISHER_DLL rollout VERSION PERCENT --content $DEV/content, stop it with ... halt.
--min-app-version V: devices whose package is older than V get the newest version they can run.

--rollback VERSION publishes the content of the published VERSION again as a new, higher version (the next
patch number, or --as NEW_VERSION): every device moves to it and downloads only the files that differ.

--serve-older VERSION serves an already published older VERSION again, for new installs only: players who
already hold the newer version keep it (the game never installs an older version).
EOF
}

NO_BUILD=${NO_BUILD:-0}
ROLLBACK=0
SERVE_OLDER=0
AS_VERSION=
release=()
positional=()
# value_of OPTION VALUE: the value an option needs, or a usage error.
value_of() { [ -n "${2:-}" ] && [ "${2#-}" = "$2" ] || die_usage "$1 needs a value"; }
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) NO_BUILD=1 ;;
    --rollback) ROLLBACK=1 ;;
    --serve-older) SERVE_OLDER=1 ;;
    --as) value_of "$1" "${2:-}"; AS_VERSION=$2; shift ;;
    --channel|--rollout|--min-app-version) value_of "$1" "${2:-}"; release+=("$1" "$2"); shift ;;
    -h|--help) usage; exit 0 ;;
    -*) die_usage "unknown option $1" ;;
    *) positional+=("$1") ;;
  esac
  shift
done
[ ${#positional[@]} -ge 1 ] || die_usage "give the VERSION to publish, e.g. ./publish.sh 1.0.2"
[ ${#positional[@]} -le 2 ] || die_usage "too many arguments: ${positional[*]:2}; give VERSION and at most a CONTENT_DIR"
VERSION=${positional[0]}
valid_version "$VERSION" || die_usage "\"$VERSION\" is not a version (two to four dot-separated numbers, e.g. 1.0.2)"
if [ "$ROLLBACK" = 1 ] || [ "$SERVE_OLDER" = 1 ]; then
  [ ${#positional[@]} -eq 1 ] || die_usage "--rollback takes a version only: it serves a version already published"
  check_dev_place
  build_projects
  check_built
  if [ "$SERVE_OLDER" = 1 ]; then
    dotnet "$PUBLISHER_DLL" publish --to "$DEV/content" --version "$VERSION" --serve-older >&2 || die "serving $VERSION again was refused (above); nothing changed."
    exit 0
  fi
  as=()
  [ -z "$AS_VERSION" ] || as=(--as "$AS_VERSION")
  dotnet "$PUBLISHER_DLL" rollback --to "$VERSION" --content "$DEV/content" "${as[@]}" "${release[@]}" >&2 || die "the rollback was refused (above); nothing changed."
  say "rolled back to the content of $VERSION; start the game with ./run.sh to see it."
  exit 0
fi
CONTENT=${positional[1]:-$ROOT/game/content}
[ -d "$CONTENT" ] || die_usage "the content folder $CONTENT does not exist"
CONTENT=$(cd "$CONTENT" && pwd)
check_dev_place

build_projects
check_built

# Refused before anything is written (a fresh tree would first get the first version).
served=$(current_version)
served=${served:-$FIRST_VERSION}
# Another channel is checked against its own served version by the Publisher.
if [[ " ${release[*]} " != *" --channel "* ]] && [ "$VERSION" != "$served" ] && [ "$(newer_version "$VERSION" "$served")" != "$VERSION" ]; then
  die "version $served is served now; publish a newer one (e.g. ./publish.sh $(suggest_next "$served"))."
fi

ensure_dev_tree
served=$(current_version)

# The build goes to a staging folder and becomes builds/VERSION only once it is published: a refused publish
# leaves every folder as it was.
say "building $VERSION from $CONTENT"
staged=$(staging_build "$VERSION")
trap 'rm -rf "$staged"' EXIT
# The package a build makes is not installed (the game already is), so it ships no bundles.
publisher_build "$VERSION" "$CONTENT" "$staged" --ship none

# Code is verified against the key the installed package carries; a build signed with another key would be refused.
key_line() { grep -o '"codeSigningPublicKey"[^,}]*' "$1" || true; }
if [ "$(key_line "$staged/package/settings.json")" != "$(key_line "$DEV/package/settings.json")" ]; then
  die "the code-signing key has changed since the package in $DEV/package was installed; its game would refuse the new code. Remove $DEV to start over."
fi

republish=0
[ -d "$DEV/content/$VERSION" ] && republish=1
if [ ${#release[@]} -eq 0 ]; then
  publisher_publish "$staged/server" "$VERSION"
elif ! dotnet "$PUBLISHER_DLL" publish --from "$staged/server" --to "$DEV/content" "${release[@]}" >&2; then
  die "publishing $VERSION failed (above); nothing changed."
fi
if [ "$republish" = 1 ] && [ "$served" = "$VERSION" ]; then
  # The same content again: the Publisher has said so, and nothing changed.
  exit 0
fi
if [ "$republish" = 0 ] || [ ! -d "$DEV/builds/$VERSION" ]; then
  place_build "$staged" "$VERSION"
fi

# What the next boot fetches: the files whose digest differs from the version served before.
if [ -n "$served" ] && [ "$served" != "$VERSION" ] && [ -f "$DEV/content/$served/Version.txt" ]; then
  dotnet "$PUBLISHER_DLL" diff "$DEV/content/$served" "$DEV/content/$VERSION" >&2 || true
fi
say "published $VERSION; start the game with ./run.sh to see it."
