#!/usr/bin/env bash
# The resource update end to end: the embedded game server on loopback with 1000 files of 20 KB, an update from the
# version request to downLoadEvent through the real VersionMgr chain on a headless runtime, and curl fetching the same
# 1000 addresses over one kept-alive connection in the same run. Also digests of 1 GiB of downloaded copies against
# md5sum. Ends with "update ratio X" (our time over curl's; the goal is at most 1.5).
set -euo pipefail
cd "$(dirname "$0")/.."

FILES=${FILES:-1000}
SIZE=${SIZE:-20480}
RUNS=${RUNS:-5}
DIGEST_FILES=${DIGEST_FILES:-1024}
DIGEST_SIZE=${DIGEST_SIZE:-1048576}

command -v curl >/dev/null || { echo "curl is needed (apt-get install -y curl)" >&2; exit 1; }
command -v md5sum >/dev/null || { echo "md5sum is needed (coreutils)" >&2; exit 1; }

dotnet build bench/UpdateBench/UpdateBench.csproj -c Release -nologo -v quiet >/dev/null
exec bench/UpdateBench/bin/Release/net10.0/UpdateBench "$FILES" "$SIZE" "$RUNS" "$DIGEST_FILES" "$DIGEST_SIZE"
