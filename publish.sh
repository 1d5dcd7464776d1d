#!/usr/bin/env bash
# Publishes the sample game as it now stands in the repository (game/content and game/GameHot) as a new version
# on the development server: the next ./run.sh boot downloads only the files that changed.
set -euo pipefail
SCRIPT_NAME=publish.sh
# shellcheck source=tools/run/dev-tree.sh
. "$(dirname "$0")/tools/run/dev-tree.sh"

usage() {
  cat <<EOF
Usage: ./publish.sh [--no-build] VERSION [CONTENT_DIR]

Builds CONTENT_DIR (default: game/content) and the game module game/GameHot as VERSION (two to four
dot-separated numbers, newer than the version served now) and publishes it into the development
server's content tree $DEV/content. Bundles are deterministic: unchanged assets keep their digests, so a
boot of the installed game downloads only what changed. Publishing the same version again with the same
content does nothing; with other content it is refused (clients may hold that version already).
EOF
}

NO_BUILD=${NO_BUILD:-0}
positional=()
for arg in "$@"; do
  case "$arg" in
    --no-build) NO_BUILD=1 ;;
    -h|--help) usage; exit 0 ;;
    -*) usage >&2; die "unknown option $arg" ;;
    *) positional+=("$arg") ;;
  esac
done
if [ ${#positional[@]} -lt 1 ] || [ ${#positional[@]} -gt 2 ]; then
  usage >&2
  exit 2
fi
VERSION=${positional[0]}
CONTENT=${positional[1]:-$ROOT/game/content}
valid_version "$VERSION" || die "\"$VERSION\" is not a version (two to four dot-separated numbers, e.g. 1.0.2)."
[ -d "$CONTENT" ] || die "the content folder $CONTENT does not exist."
CONTENT=$(cd "$CONTENT" && pwd)

build_projects
check_built
ensure_dev_tree

served=$(current_version)
if [ "$VERSION" != "$served" ] && [ "$(newer_version "$VERSION" "$served")" != "$VERSION" ]; then
  die "version $served is served now; publish a newer one (e.g. ./publish.sh $(suggest_next "$served"))."
fi

say "building $VERSION from $CONTENT"
# The package a build makes is not installed (the game already is), so it ships no bundles.
publisher_build "$VERSION" "$CONTENT" --ship none

# Code is verified against the key the installed package carries; a build signed with another key would be refused.
key_line() { grep -o '"codeSigningPublicKey"[^,}]*' "$1" || true; }
if [ "$(key_line "$DEV/builds/$VERSION/package/settings.json")" != "$(key_line "$DEV/package/settings.json")" ]; then
  die "the code-signing key has changed since the package in $DEV/package was installed; its game would refuse the new code. Remove $DEV to start over."
fi

publisher_publish "$VERSION"

# What the next boot fetches: the entries whose digest differs from the version served before.
if [ -n "$served" ] && [ "$served" != "$VERSION" ] && [ -f "$DEV/content/$served/Version.txt" ]; then
  changed=$(grep -v '^version,' "$DEV/content/$VERSION/Version.txt" | grep -vxFf <(grep -v '^version,' "$DEV/content/$served/Version.txt") | cut -d, -f1 || true)
  if [ -n "$changed" ]; then
    total=$(grep -vc '^version,' "$DEV/content/$VERSION/Version.txt" || true)
    say "changed since $served: $(printf '%s\n' "$changed" | wc -l | tr -d ' ') of $total files; a game that has $served downloads only these:"
    printf '  %s\n' $changed >&2
  else
    say "no file changed since $served; a game that has $served downloads nothing."
  fi
fi
say "published $VERSION; start the game with ./run.sh to see it."
