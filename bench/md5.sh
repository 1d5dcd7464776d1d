#!/usr/bin/env bash
# File digest throughput: MD5Helper.FileMD5 against md5sum on the same 1 GiB file, page cache warm.
# Ends with "md5 ratio X" (ours over md5sum's throughput; 1 means as fast).
set -euo pipefail
cd "$(dirname "$0")/.."
BENCH_USAGE="bench/md5.sh  (environment: RUNS, default 3)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 0 "$@"

RUNS=${RUNS:-3}
bench_number RUNS "$RUNS"
FILE=$(mktemp /tmp/md5bench.XXXXXX)
trap 'rm -f "$FILE"' EXIT

dotnet build bench/Md5Bench/Md5Bench.csproj -c Release -nologo -v quiet >/dev/null
BIN=bench/Md5Bench/bin/Release/net10.0/Md5Bench

head -c $((1024 * 1024 * 1024)) /dev/urandom >"$FILE"
cat "$FILE" >/dev/null
BYTES=$(stat -c %s "$FILE")

# md5sum: best of RUNS, timed around the process (its start-up is a few milliseconds).
best_ref=""
for _ in $(seq "$RUNS"); do
  start=$(date +%s%N)
  ref_digest=$(md5sum "$FILE" | cut -d' ' -f1)
  end=$(date +%s%N)
  t=$(awk -v a="$start" -v b="$end" 'BEGIN { printf "%.4f", (b - a) / 1e9 }')
  if [ -z "$best_ref" ] || awk -v t="$t" -v b="$best_ref" 'BEGIN { exit !(t < b) }'; then best_ref=$t; fi
done

read -r our_digest _ our_time < <("$BIN" "$FILE" "$RUNS")

if [ "$our_digest" != "$ref_digest" ]; then
  echo "digest mismatch: ours $our_digest, md5sum $ref_digest" >&2
  exit 1
fi

awk -v n="$BYTES" -v o="$our_time" -v r="$best_ref" 'BEGIN {
  ours = n / o / 1e6; ref = n / r / 1e6
  printf "MD5Helper.FileMD5: %.0f MB/s (%.3f s)\n", ours, o
  printf "md5sum:            %.0f MB/s (%.3f s)\n", ref, r
  printf "md5 ratio %.3f\n", ours / ref
}'
