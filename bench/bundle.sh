#!/usr/bin/env bash
# Opening and reading a 64 MiB bundle against deciphering the same bytes with AesGcm directly (in memory,
# and read from the file). Ends with "bundle ratio X": our throughput over in-memory deciphering (1 = as fast).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/BundleBench/BundleBench.csproj -c Release -nologo -v quiet >/dev/null
dotnet bench/BundleBench/bin/Release/net10.0/BundleBench.dll "$@"
