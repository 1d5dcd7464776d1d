#!/usr/bin/env bash
# Opening and reading format 2 bundles on both paths of the bundle facility (one 64 MiB bundle out of a memory map,
# 1024 of 32 KiB read whole) against deciphering the same bytes with AesGcm and decompressing them with
# ZstdSharp into an uninitialised buffer.
# Ends with "bundle ratio X": the lower of the two paths' throughput over its reference (1 = as fast).
set -euo pipefail
cd "$(dirname "$0")/.."
BENCH_USAGE="bench/bundle.sh [ROUNDS]  (default 15)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 1 "$@"
[ $# -lt 1 ] || bench_number ROUNDS "$1"
dotnet build bench/BundleBench/BundleBench.csproj -c Release -nologo -v quiet >/dev/null
dotnet bench/BundleBench/bin/Release/net10.0/BundleBench.dll "$@"
