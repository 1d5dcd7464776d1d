#!/usr/bin/env bash
# The resource update of the real client process against curl. The sample game is published twice into a
# development tree of its own (never the developer's): 1.0.1 as ./run.sh publishes it, then 1.0.2 with FILES
# more text assets of SIZE random bytes. A standalone game server (src/Server) serves the tree on 127.0.0.1.
#
# Ours: the player started as ./run.sh starts it with another server (--server, so the player alone),
# --headless, from a data directory that holds 1.0.1, so it downloads the new files (and the new manifest).
# Timed by its own engine.log: from "CheckVersion Begin" (written just before the version request, its first
# request) to "DownLoadFiles End" (written by downLoadEvent, the end of the download chain).
# Reference: one curl process fetching the same list and the same files over one kept-alive connection,
# each written to a file, then md5sum over all of them (the client checks every file's digest). Timed by
# curl's own per-transfer times (the sum of time_total: from the first transfer's start to the last one's
# end, without its process start) plus md5sum's wall time.
#
# RUNS interleaved pairs, the median of the pairs' ratios. A second line does the same for the windowed player
# on a virtual display (xvfb-run). For scale, a third line times the plainest .NET client of the same files
# (bench/HttpLoopBench: a fresh process, one HttpClient, one GET after the other, MD5 and a file each) against
# curl the same way: what a .NET process pays before any launcher work. Last line: "update ratio X" (headless; the
# goal is at most 1.25).
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD

BENCH_USAGE="bench/update.sh  (environment: FILES, default 1000; SIZE in bytes, default 20480; RUNS, default 5; WINDOW 0 or 1, default 1)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 0 "$@"
FILES=${FILES:-1000}
SIZE=${SIZE:-20480}
RUNS=${RUNS:-5}
WINDOW=${WINDOW:-1}
bench_number FILES "$FILES"
bench_number SIZE "$SIZE"
bench_number RUNS "$RUNS"
bench_switch WINDOW "$WINDOW"

for tool in curl md5sum setsid; do
  command -v "$tool" >/dev/null || { echo "$tool is needed" >&2; exit 1; }
done
if [ "$WINDOW" = 1 ] && ! command -v xvfb-run >/dev/null; then
  echo "xvfb-run is missing (apt-get install -y xvfb xauth): the windowed line is left out" >&2
  WINDOW=0
fi

WORK=$(mktemp -d /tmp/update-bench.XXXXXX)
SERVER_PID=
cleanup() {
  if [ -n "$SERVER_PID" ]; then kill "$SERVER_PID" 2>/dev/null || true; wait "$SERVER_PID" 2>/dev/null || true; fi
  rm -rf "$WORK"
}
trap cleanup EXIT
export XDG_DATA_HOME=$WORK/xdg
DEV=$XDG_DATA_HOME/Tolvane-dev
unset LAUNCHER_SERVER LAUNCHER_DATA_DIR LAUNCHER_PACKAGE LAUNCHER_CONTENT LAUNCHER_SERVER_FAULTS

say() { printf 'update.sh: %s\n' "$*" >&2; }

# Builds, publishes 1.0.1 and boots it once: the data directory then holds 1.0.1, the start of every run.
say "building and publishing the sample game 1.0.1..."
./run.sh --headless --consent yes --frames 600 >"$WORK/first.log" 2>&1 || { cat "$WORK/first.log" >&2; exit 1; }
grep -q "GameEntry started" "$DEV/data/engine.log" || { cat "$WORK/first.log" >&2; exit 1; }
cp -a "$DEV/data" "$WORK/baseline"
rm -f "$WORK/baseline/engine.log"

dotnet build bench/HttpLoopBench/HttpLoopBench.csproj -c Release -nologo -v quiet >"$WORK/loop-build.log" 2>&1 || { cat "$WORK/loop-build.log" >&2; exit 1; }

say "publishing 1.0.2 with $FILES more files of $SIZE bytes..."
cp -a game/content "$WORK/content"
mkdir -p "$WORK/content/AppRes/Bench"
head -c $((FILES * SIZE)) /dev/urandom | split -b "$SIZE" -d -a 4 --additional-suffix=.bytes - "$WORK/content/AppRes/Bench/file"
./publish.sh --no-build 1.0.2 "$WORK/content" >"$WORK/publish.log" 2>&1 || { cat "$WORK/publish.log" >&2; exit 1; }

dotnet "src/Server/bin/${TOLVANE_CONFIGURATION:-Release}/net10.0/Server.dll" --content "$DEV/content" --settings "$DEV/package" \
  --urls http://127.0.0.1:0 --data-dir "$WORK/server-data" --quiet >"$WORK/server.out" 2>&1 &
SERVER_PID=$!
SERVER=
for _ in $(seq 300); do
  SERVER=$(sed -n 's/^Server listening at \([^ ]*\).*/\1/p' "$WORK/server.out" | head -n 1)
  [ -n "$SERVER" ] && break
  sleep 0.1
done
[ -n "$SERVER" ] || { cat "$WORK/server.out" >&2; exit 1; }
SERVER=${SERVER%/}

# What the client downloads: the list, and every listed file whose digest neither the data directory nor the
# package area has already.
RES=$SERVER/res/1.0.2
awk -F, 'FNR > 1 && NR == FNR { have[$0] = 1; next } FNR > 1 && !($0 in have) { print $1 }' \
  <(cat "$WORK/baseline/bundle/version.txt" "$DEV/package/VersionFile/Version.txt") "$DEV/content/1.0.2/Version.txt" >"$WORK/paths"
WANTED=$(wc -l <"$WORK/paths")
{
  echo "url = \"$RES/Version.txt\""
  echo "output = \"$WORK/curl/Version.txt\""
  while read -r p; do
    echo "url = \"$RES/$p\""
    echo "output = \"$WORK/curl/$p\""
  done <"$WORK/paths"
} >"$WORK/curl.cfg"
sed -n 's/^url = "\(.*\)"$/\1/p' "$WORK/curl.cfg" >"$WORK/urls"

ms() { date -d "$1" +%s%3N; }

# One client run; prints its seconds from the first request to downLoadEvent.
client() {
  local mode=$1 log=$DEV/data/engine.log pid end start finish
  rm -rf "$DEV/data"
  cp -a "$WORK/baseline" "$DEV/data"
  local cmd=(./run.sh --no-build --consent yes --frames 1000000)
  if [ "$mode" = headless ]; then
    cmd+=(--headless)
  else
    cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}")
  fi
  LAUNCHER_SERVER=$SERVER setsid "${cmd[@]}" >"$WORK/client.out" 2>&1 &
  pid=$!
  end=$((SECONDS + 180))
  until grep -q "DownLoadFiles End" "$log" 2>/dev/null; do
    if [ $SECONDS -gt $end ] || ! kill -0 "$pid" 2>/dev/null; then
      kill -- -"$pid" 2>/dev/null || true
      cat "$WORK/client.out" "$log" >&2 || true
      say "the $mode client did not reach downLoadEvent"
      exit 1
    fi
    sleep 0.05
  done
  kill -- -"$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  local got
  got=$(find "$DEV/data/bundle/appres/bench" -type f | wc -l)
  [ "$got" -eq "$FILES" ] || { say "the $mode client stored $got of $FILES files"; exit 1; }
  start=$(ms "$(grep -m 1 "CheckVersion Begin" "$log" | cut -c 1-23)")
  finish=$(ms "$(grep -m 1 "DownLoadFiles End" "$log" | cut -c 1-23)")
  awk -v a="$start" -v b="$finish" 'BEGIN { printf "%.3f", (b - a) / 1000 }'
}

# One reference run; prints curl's own seconds plus md5sum's.
reference() {
  rm -rf "$WORK/curl"
  local transfers start end
  transfers=$(curl -sS --fail --create-dirs -K "$WORK/curl.cfg" -w '%{time_total}\n' | awk '{ s += $1 } END { printf "%.4f", s }')
  start=$(date +%s%N)
  (cd "$WORK/curl" && find . -type f -print0 | xargs -0 md5sum >/dev/null)
  end=$(date +%s%N)
  awk -v t="$transfers" -v a="$start" -v b="$end" 'BEGIN { printf "%.3f", t + (b - a) / 1e9 }'
}

# One run of the plain .NET loop; prints its own seconds.
dotnet_loop() {
  rm -rf "$WORK/loop"
  dotnet bench/HttpLoopBench/bin/Release/net10.0/HttpLoopBench.dll "$WORK/urls" "$WORK/loop"
}

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

say "warming up (server, page cache)..."
client headless >/dev/null
reference >/dev/null

: >"$WORK/headless"
: >"$WORK/window"
: >"$WORK/loop-times"
for run in $(seq "$RUNS"); do
  ours=$(client headless)
  ref=$(reference)
  line="run $run: headless $ours s, curl $ref s"
  echo "$ours $ref" >>"$WORK/headless"
  if [ "$WINDOW" = 1 ]; then
    win=$(client window)
    ref2=$(reference)
    echo "$win $ref2" >>"$WORK/window"
    line="$line; window $win s, curl $ref2 s"
  fi
  loop=$(dotnet_loop)
  ref3=$(reference)
  echo "$loop $ref3" >>"$WORK/loop-times"
  echo "$line; .NET loop $loop s, curl $ref3 s"
done

# Prints the figures of one kind of run and leaves the median of its pairs' ratios in RATIO.
report() {
  local file=$1 what=$2 goal=$3 ours ref
  ours=$(awk '{ print $1 }' "$file" | median)
  ref=$(awk '{ print $2 }' "$file" | median)
  RATIO=$(awk '{ printf "%.4f\n", $1 / $2 }' "$file" | median)
  printf '%s: %s s from the first request to downLoadEvent (%s files, %s of them of %s bytes, and the list); curl + md5sum %s s; median ratio of %s pairs %.3f (goal at most %s)\n' \
    "$what" "$ours" "$WANTED" "$FILES" "$SIZE" "$ref" "$RUNS" "$RATIO" "$goal"
}

report "$WORK/headless" "headless client" 1.25
headless=$RATIO
if [ "$WINDOW" = 1 ]; then
  report "$WORK/window" "windowed client (xvfb-run)" 1.5
fi
ours=$(awk '{ print $1 }' "$WORK/loop-times" | median)
ref=$(awk '{ print $2 }' "$WORK/loop-times" | median)
printf 'for scale, a plain .NET HttpClient loop in a fresh process: %s s for the same files; curl + md5sum %s s; median ratio of %s pairs %.3f\n' \
  "$ours" "$ref" "$RUNS" "$(awk '{ printf "%.4f\n", $1 / $2 }' "$WORK/loop-times" | median)"
printf 'update ratio %.3f\n' "$headless"
