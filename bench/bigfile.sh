#!/usr/bin/env bash
# One large file (512 MiB unless SIZE_MIB says otherwise) through the real headless client: the standalone game
# server on 127.0.0.1 serves the sample game plus that file as a new version, and the client boots against it and
# downloads only that file. Its time is taken from its own timestamps (DownLoadFiles Begin to End: download, digest,
# storing, the file's flush and the version file). The reference in the same run fetches the same address with
# `curl | tee FILE | md5sum` and then `sync FILE`. Also the client's peak RSS, against its peak on a boot with
# nothing to download. Pairs are interleaved (the order alternates); the figures are medians.
# Ends with "bigfile ratio X": the client's time over the reference's (goal at most 1.2).
set -euo pipefail
cd "$(dirname "$0")/.."
SCRIPT_NAME=bigfile.sh

BENCH_USAGE="bench/bigfile.sh  (environment: SIZE_MIB, default 512; PAIRS, default 5)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 0 "$@"
SIZE_MIB=${SIZE_MIB:-512}
PAIRS=${PAIRS:-5}
bench_number SIZE_MIB "$SIZE_MIB"
bench_number PAIRS "$PAIRS"

for tool in curl md5sum sync awk; do
  command -v "$tool" >/dev/null || { echo "$tool is needed" >&2; exit 1; }
done
[ -x /usr/bin/time ] || { echo "GNU time is needed for the peak RSS (apt-get install -y time)" >&2; exit 1; }

WORK=$(mktemp -d "${TMPDIR:-/tmp}/bigfile-bench.XXXXXX")
export TOLVANE_DEV=$WORK/dev
SERVER_PID=
cleanup() {
  if [ -n "$SERVER_PID" ]; then
    kill "$SERVER_PID" 2>/dev/null || true
    wait "$SERVER_PID" 2>/dev/null || true
  fi
  rm -rf "$WORK"
}
trap cleanup EXIT

# shellcheck source=tools/run/dev-tree.sh
. tools/run/dev-tree.sh
build_projects
check_built
ensure_dev_tree >/dev/null
SERVER_DLL=$ROOT/src/Server/bin/$CONFIGURATION/net10.0/Server.dll
[ -f "$SERVER_DLL" ] || die "$SERVER_DLL is missing; build first."

BASE=$(current_version)
BIG=1.0.99
BIG_PATH=appres/bench/big.bundle
say "version $BIG: version $BASE and one file of $SIZE_MIB MiB"
cp -R "$DEV/content/$BASE" "$DEV/content/$BIG"
mkdir -p "$(dirname "$DEV/content/$BIG/$BIG_PATH")"
head -c $((SIZE_MIB * 1024 * 1024)) /dev/urandom >"$DEV/content/$BIG/$BIG_PATH"
BIG_MD5=$(md5sum "$DEV/content/$BIG/$BIG_PATH" | cut -d' ' -f1)
sed -i "s/^version,.*/version,$BIG/" "$DEV/content/$BIG/Version.txt"
echo "$BIG_PATH,$BIG_MD5" >>"$DEV/content/$BIG/Version.txt"

PORT=$(awk 'BEGIN { srand(); print 20000 + int(rand() * 20000) }')
dotnet "$SERVER_DLL" --content "$DEV/content" --urls "http://127.0.0.1:$PORT" --settings "$DEV/package" \
  --data-dir "$WORK/server-data" --quiet >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 1 100); do
  curl -fs -o /dev/null "http://127.0.0.1:$PORT/res/$BASE/Version.txt" && break
  sleep 0.1
done
curl -fs -o /dev/null "http://127.0.0.1:$PORT/res/$BASE/Version.txt" || die "the server did not start: $(cat "$WORK/server.log")"
URL=http://127.0.0.1:$PORT/res/$BIG/$BIG_PATH

# boot DATA_DIR RSS_FILE: one headless boot against the server; fails unless it reaches the game's entry.
boot() {
  local out
  out=$(/usr/bin/time -f %M -o "$2" dotnet "$DESKTOP_DLL" --headless --consent yes --frames 1200 \
    --server "http://127.0.0.1:$PORT" --package "$DEV/package" --data-dir "$1" 2>&1) || { echo "$out" >&2; die "a boot failed"; }
  grep -q "GameEntry started" <<<"$out" || { echo "$out" >&2; die "a boot did not reach the game's entry"; }
}

# Seconds from DownLoadFiles Begin to End in a data directory's analytics log.
download_seconds() {
  local begin end
  begin=$(grep '"paramName":"DownLoadFiles","paramValue":"Begin"' "$1/analytics.jsonl" | tail -n 1 | sed 's/^{"time":"\([^"]*\)".*/\1/; s/\\u002B/+/')
  end=$(grep '"paramName":"DownLoadFiles","paramValue":"End"' "$1/analytics.jsonl" | tail -n 1 | sed 's/^{"time":"\([^"]*\)".*/\1/; s/\\u002B/+/')
  [ -n "$begin" ] && [ -n "$end" ] || die "no DownLoadFiles Begin/End in $1/analytics.jsonl"
  awk -v b="$(date -d "$begin" +%s.%N)" -v e="$(date -d "$end" +%s.%N)" 'BEGIN { printf "%.3f", e - b }'
}

# A data directory that holds version BASE, so a boot on a copy of it downloads only the big file.
echo "$BASE" >"$DEV/content/current"
boot "$WORK/data-base" "$WORK/rss"
echo "$BIG" >"$DEV/content/current"

client_run() {
  rm -rf "$WORK/data"
  cp -R "$WORK/data-base" "$WORK/data"
  boot "$WORK/data" "$WORK/rss-big"
  [ "$(md5sum "$WORK/data/bundle/$BIG_PATH" | cut -d' ' -f1)" = "$BIG_MD5" ] || die "the client's copy has another digest"
  grep -q "^$BIG_PATH,$BIG_MD5\$" "$WORK/data/bundle/version.txt" || die "the version file does not list the big file"
  CLIENT_SECONDS=$(download_seconds "$WORK/data")
  # The same data directory again: nothing to download.
  boot "$WORK/data" "$WORK/rss-idle"
  RSS_BIG=$(cat "$WORK/rss-big")
  RSS_IDLE=$(cat "$WORK/rss-idle")
  rm -rf "$WORK/data"
}

curl_run() {
  local start end sum
  rm -f "$WORK/curl.bin"
  start=$(date +%s.%N)
  sum=$(curl -fsS "$URL" | tee "$WORK/curl.bin" | md5sum | cut -d' ' -f1)
  sync "$WORK/curl.bin"
  end=$(date +%s.%N)
  [ "$sum" = "$BIG_MD5" ] || die "curl's copy has another digest"
  CURL_SECONDS=$(awk -v b="$start" -v e="$end" 'BEGIN { printf "%.3f", e - b }')
  rm -f "$WORK/curl.bin"
}

# Warm both up (JIT, the server, the page cache of the served file) before anything is timed.
client_run
curl_run

ratios=() clients=() curls=() bigs=() idles=() growths=()
for pair in $(seq 1 "$PAIRS"); do
  if [ $((pair % 2)) = 1 ]; then client_run; curl_run; else curl_run; client_run; fi
  ratio=$(awk -v c="$CLIENT_SECONDS" -v r="$CURL_SECONDS" 'BEGIN { printf "%.3f", c / r }')
  growth=$(awk -v b="$RSS_BIG" -v i="$RSS_IDLE" 'BEGIN { printf "%.1f", (b - i) / 1024 }')
  printf 'pair %d: client %s s, curl|tee|md5sum+sync %s s, ratio %s; peak RSS %.1f MiB downloading, %.1f MiB with nothing to download (+%s MiB)\n' \
    "$pair" "$CLIENT_SECONDS" "$CURL_SECONDS" "$ratio" "$(awk -v k="$RSS_BIG" 'BEGIN { print k / 1024 }')" \
    "$(awk -v k="$RSS_IDLE" 'BEGIN { print k / 1024 }')" "$growth"
  ratios+=("$ratio") clients+=("$CLIENT_SECONDS") curls+=("$CURL_SECONDS")
  bigs+=("$(awk -v k="$RSS_BIG" 'BEGIN { printf "%.1f", k / 1024 }')") idles+=("$(awk -v k="$RSS_IDLE" 'BEGIN { printf "%.1f", k / 1024 }')") growths+=("$growth")
done

median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else printf "%.3f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
echo "one file of $SIZE_MIB MiB, medians of $PAIRS interleaved pairs:"
echo "client (DownLoadFiles Begin to End) $(median "${clients[@]}") s; curl | tee FILE | md5sum, sync FILE $(median "${curls[@]}") s"
echo "client peak RSS $(median "${bigs[@]}") MiB downloading, $(median "${idles[@]}") MiB with nothing to download: +$(median "${growths[@]}") MiB (goal at most +64)"
echo "bigfile ratio $(median "${ratios[@]}")"
