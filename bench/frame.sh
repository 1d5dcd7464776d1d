#!/usr/bin/env bash
# The board's frame against the title screen's, headless: the sample game is built into a package area that ships
# every bundle, and bench/FrameBench runs its entry template in the engine's headless host, three rounds of 600
# title frames and 600 board frames of continuous cascades each. Prints CPU time per frame (p50, p99) and managed
# bytes allocated per frame; ends with "frame ratio X": p99 of the board frame over p99 of the title's (median of
# the rounds). Goal: at most 3, with no allocation growth over the run. FRAME_BENCH_SAMPLE=1 also lists what allocates.
set -euo pipefail
cd "$(dirname "$0")/.."
BENCH_USAGE="bench/frame.sh [ROUNDS [FRAMES]]  (default 3 rounds of 600 frames)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 2 "$@"
[ $# -lt 1 ] || bench_number ROUNDS "$1"
[ $# -lt 2 ] || bench_number FRAMES "$2"
ROOT=$(pwd)
BIN=$ROOT/src/Desktop/bin/Release/net10.0
GAMEHOT=$ROOT/game/GameHot/bin/Release/net10.0
PUBLISHER=$ROOT/src/Publisher/bin/Release/net10.0/Publisher.dll
dotnet build tools/run/Run.slnf -c Release -nologo -v quiet >/dev/null
dotnet build bench/FrameBench/FrameBench.csproj -c Release -nologo -v quiet >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The Publisher's signing key stays in the scratch folder, not in the user's data home.
XDG_DATA_HOME=$work/data-home dotnet "$PUBLISHER" build --content game/content --out "$work/build" --version 1.0.1 \
  --hot "$GAMEHOT/GameHot.dll" --reference "$BIN/Game.dll" --reference "$BIN/Sdk.dll" --reference "$GAMEHOT/GameHot.dll" \
  --ship all >"$work/publisher.log" 2>&1 || { cat "$work/publisher.log" >&2; exit 1; }
dotnet bench/FrameBench/bin/Release/net10.0/FrameBench.dll "$work/build/package" "$@"
