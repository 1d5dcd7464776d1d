#!/usr/bin/env bash
# 3000 active objects with one per-frame component each, run by the player's headless host, against a plain
# loop calling the same 3000 steps from a list; interleaved rounds, medians. Prints the bytes allocated per
# steady frame; then "building 32k components, time per component against 2k: X (goal at most 1.5)", from fresh
# runtimes building 2k and 32k components and ticking once (interleaved, medians); ends with "scene ratio X": the
# host's frame p99 over the loop's (1 = as fast).
# Arguments: rounds (default 9), frames per round (default 2000).
set -euo pipefail
cd "$(dirname "$0")/.."
BENCH_USAGE="bench/scene.sh [ROUNDS [FRAMES]]  (default 9 rounds of 2000 frames)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 2 "$@"
[ $# -lt 1 ] || bench_number ROUNDS "$1"
[ $# -lt 2 ] || bench_number FRAMES "$2"
dotnet build bench/SceneBench/SceneBench.csproj -c Release -nologo -v quiet >/dev/null
dotnet bench/SceneBench/bin/Release/net10.0/SceneBench.dll "$@"
