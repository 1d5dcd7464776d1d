#!/usr/bin/env bash
# Only changed bytes travel, in few requests: the real Publisher and the real player (headless, started as
# ./run.sh starts it with another server) against standalone game servers (src/Server) on 127.0.0.1, reached
# through bench/DeltaBench's proxy, which counts the bytes sent down and, for the latency figures, gives the link
# a one-way delay of DELAY_MS and a rate of RATE_MBIT (this kernel has no netem). A development tree of its own.
#
#   install ratio   bytes a first install of the sample game downloads (everything the server sends, from the
#                   version reply on) over `zstd -19 --long` of the plain contents of the files it stored
#                   (bundles deciphered and decompressed). Goal at most 1.15.
#   latency ratio   the same first install through the slow link, from "CheckVersion Begin" to "DownLoadFiles End"
#                   in the player's engine.log, over one curl of a single file of as many bytes through the same
#                   link. Goal at most 1.3. The same for an update of 10 changed files (reported).
#   delta ratio     bytes on the wire for an update in which one 64 KiB region of a 32 MiB bundle's content
#                   changed, over `zstd --patch-from` of the same two plain contents. Goal at most 1.2 and below
#                   3% of the file. Also the time that update takes against the same update with the whole file
#                   (the version's patches hidden), on loopback.
#   publish.sh      of a changed level and title: bytes on the wire with patches and packs, and without them.
#
# RUNS interleaved pairs for the latency ratios, the median of the pairs' ratios. Last line: "delta ratio X".
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$PWD

BENCH_USAGE="bench/delta.sh  (environment: RUNS, default 3; DELAY_MS one way, default 50; RATE_MBIT, default 20)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 0 "$@"
RUNS=${RUNS:-3}
DELAY_MS=${DELAY_MS:-50}
RATE_MBIT=${RATE_MBIT:-20}
bench_number RUNS "$RUNS"
bench_number DELAY_MS "$DELAY_MS" 0
bench_number RATE_MBIT "$RATE_MBIT"

for tool in curl zstd setsid python3; do
  command -v "$tool" >/dev/null || { echo "$tool is needed (zstd: apt-get install -y zstd)" >&2; exit 1; }
done

WORK=$(mktemp -d /tmp/delta-bench.XXXXXX)
PIDS=()
cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
  rm -rf "$WORK"
}
trap cleanup EXIT
export XDG_DATA_HOME=$WORK/xdg
DEV=$XDG_DATA_HOME/Tolvane-dev
unset LAUNCHER_SERVER LAUNCHER_DATA_DIR LAUNCHER_PACKAGE LAUNCHER_CONTENT LAUNCHER_SERVER_FAULTS
CONF=${TOLVANE_CONFIGURATION:-Release}
TOOL="dotnet $ROOT/bench/DeltaBench/bin/$CONF/net10.0/DeltaBench.dll"

say() { printf 'delta.sh: %s\n' "$*" >&2; }

say "building and publishing the sample game 1.0.1..."
./run.sh --headless --consent yes --frames 20000 >"$WORK/first.log" 2>&1 || { cat "$WORK/first.log" >&2; exit 1; }
grep -q "GameEntry started" "$DEV/data/engine.log" || { cat "$WORK/first.log" >&2; exit 1; }
dotnet build bench/DeltaBench/DeltaBench.csproj -c "$CONF" -nologo -v quiet >"$WORK/tool-build.log" 2>&1 || { cat "$WORK/tool-build.log" >&2; exit 1; }
KEY=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["contentKey"])' "$DEV/package/settings.json")
# A data directory that has answered the consent and holds nothing downloaded: a first install.
cp -a "$DEV/data" "$WORK/fresh"
rm -rf "$WORK/fresh/bundle" "$WORK/fresh/bundle.partial" "$WORK/fresh/bundle.kept" "$WORK/fresh/engine.log"

free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# A server behind a proxy: NAME DELAY_MS RATE_BITS. The server names the proxy as its public base, so every
# request of the player goes through it. Sets NAME_URL and NAME_COUNT (the file with the bytes sent down).
link() {
  local name=$1 delay=$2 rate=$3 sport pport
  sport=$(free_port)
  $TOOL proxy "$sport" "$delay" "$rate" "$WORK/$name.port" "$WORK/$name.count" >"$WORK/$name-proxy.out" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 100); do [ -s "$WORK/$name.port" ] && break; sleep 0.05; done
  pport=$(cat "$WORK/$name.port")
  dotnet "src/Server/bin/$CONF/net10.0/Server.dll" --content "$DEV/content" --settings "$DEV/package" \
    --urls "http://127.0.0.1:$sport" --public-base "http://127.0.0.1:$pport" --data-dir "$WORK/$name-server" --quiet \
    >"$WORK/$name-server.out" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 300); do grep -q "listening" "$WORK/$name-server.out" 2>/dev/null && break; sleep 0.1; done
  grep -q "listening" "$WORK/$name-server.out" || { cat "$WORK/$name-server.out" >&2; exit 1; }
  printf -v "${name}_URL" 'http://127.0.0.1:%s' "$pport"
  printf -v "${name}_COUNT" '%s' "$WORK/$name.count"
}
link fast 0 1000000000000
link slow "$DELAY_MS" $((RATE_MBIT * 1000000))

count() { cat "$1" 2>/dev/null || echo 0; }
ms() { date -d "$1" +%s%3N; }

# One boot: client SERVER_URL COUNT_FILE DATA_FROM; the player on a copy of DATA_FROM until its downloads end.
# Leaves SECONDS_TAKEN (from the version check to downLoadEvent), BYTES (sent down meanwhile) and the data in $WORK/data.
client() {
  local url=$1 counter=$2 from=$3 log=$WORK/data/engine.log pid end before
  rm -rf "$WORK/data"
  cp -a "$from" "$WORK/data"
  rm -f "$log"
  sleep 0.2
  before=$(count "$counter")
  LAUNCHER_SERVER=$url setsid ./run.sh --no-build --headless --consent yes --frames 100000000 --data-dir "$WORK/data" >"$WORK/client.out" 2>&1 &
  pid=$!
  end=$((SECONDS + 300))
  until grep -q "DownLoadFiles End\|GameEntry started" "$log" 2>/dev/null; do
    if [ $SECONDS -gt $end ] || ! kill -0 "$pid" 2>/dev/null; then
      kill -- -"$pid" 2>/dev/null || true
      cat "$WORK/client.out" >&2 || true
      tail -n 40 "$log" >&2 || true
      say "the client did not reach the end of its downloads"
      exit 1
    fi
    sleep 0.05
  done
  # The counter is written every few milliseconds; the last answer's bytes are in once it stops growing.
  sleep 0.3
  BYTES=$(( $(count "$counter") - before ))
  kill -- -"$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  if grep -q "DownLoadFiles End" "$log"; then
    SECONDS_TAKEN=$(awk -v a="$(ms "$(grep -m 1 "CheckVersion Begin" "$log" | cut -c 1-23)")" \
      -v b="$(ms "$(grep -m 1 "DownLoadFiles End" "$log" | cut -c 1-23)")" 'BEGIN { printf "%.3f", (b - a) / 1000 }')
  else
    SECONDS_TAKEN=0
  fi
}

# curl of one file of BYTES bytes through the slow link; prints its seconds.
single_file() {
  local bytes=$1 version=$2 file
  file=$DEV/content/$version/bench-single-$bytes.bin
  [ -f "$file" ] || head -c "$bytes" /dev/urandom >"$file"
  curl -sS --fail -o "$WORK/single.bin" -w '%{time_total}\n' "$slow_URL/res/$version/bench-single-$bytes.bin"
}

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

stored_files() { (cd "$WORK/data/bundle" && find . -type f ! -name version.txt | sed 's|^\./||' | sort); }

publish() {
  local version=$1 content=$2
  ./publish.sh --no-build "$version" "$content" >"$WORK/publish-$version.log" 2>&1 || { cat "$WORK/publish-$version.log" >&2; exit 1; }
}

# --- install ratio: bytes of a first install over zstd -19 --long of the plain contents it stored --------------
client "$fast_URL" "$fast_COUNT" "$WORK/fresh"
INSTALL_BYTES=$BYTES
cp -a "$WORK/data" "$WORK/at-1.0.1"
(cd "$WORK/data/bundle" && stored_files | xargs $TOOL plain "$KEY") >"$WORK/plain-install.bin"
ZSTD_BYTES=$(zstd -19 --long=27 -q -c "$WORK/plain-install.bin" | wc -c)
INSTALL_FILES=$(stored_files | wc -l)

# --- latency: the first install through the slow link, against one curl of as many bytes ------------------------
# One boot first, not counted: the server behind the slow link compiles its routes on their first requests, which
# only the first timed boot would pay for (each curl comes after a boot, to a server that is warm by then).
client "$slow_URL" "$slow_COUNT" "$WORK/fresh"
: >"$WORK/latency"
for run in $(seq "$RUNS"); do
  client "$slow_URL" "$slow_COUNT" "$WORK/fresh"
  ours=$SECONDS_TAKEN
  ref=$(single_file "$INSTALL_BYTES" 1.0.1)
  echo "$ours $ref" >>"$WORK/latency"
  say "install run $run: $ours s through the link, curl of $INSTALL_BYTES bytes $ref s"
done

# --- an update of 10 changed files through the slow link ----------------------------------------------------------
cp -a game/content "$WORK/content"
mkdir -p "$WORK/content/AppRes/Bench"
for i in $(seq 0 9); do head -c 20480 /dev/urandom >"$WORK/content/AppRes/Bench/file$i.bytes"; done
publish 1.0.2 "$WORK/content"
client "$fast_URL" "$fast_COUNT" "$WORK/at-1.0.1"
cp -a "$WORK/data" "$WORK/at-1.0.2"
for i in $(seq 0 9); do
  python3 - "$WORK/content/AppRes/Bench/file$i.bytes" <<'EOF'
import os, sys
path = sys.argv[1]
data = bytearray(open(path, "rb").read())
data[4096:5120] = os.urandom(1024)
open(path, "wb").write(bytes(data))
EOF
done
publish 1.0.3 "$WORK/content"
: >"$WORK/update10"
for run in $(seq "$RUNS"); do
  client "$slow_URL" "$slow_COUNT" "$WORK/at-1.0.2"
  ours=$SECONDS_TAKEN
  U10_BYTES=$BYTES
  ref=$(single_file "$BYTES" 1.0.3)
  echo "$ours $ref" >>"$WORK/update10"
  say "update of 10 files, run $run: $ours s, $BYTES bytes through the link; curl of as many bytes $ref s"
done
client "$fast_URL" "$fast_COUNT" "$WORK/at-1.0.2"
cp -a "$WORK/data" "$WORK/at-1.0.3"

# --- delta ratio: one 64 KiB region of a 32 MiB bundle's content ---------------------------------------------------
head -c $((32 * 1024 * 1024)) /dev/urandom >"$WORK/content/AppRes/Bench/big.bytes"
publish 1.0.4 "$WORK/content"
client "$fast_URL" "$fast_COUNT" "$WORK/at-1.0.3"
cp -a "$WORK/data" "$WORK/at-1.0.4"
python3 - "$WORK/content/AppRes/Bench/big.bytes" <<'EOF'
import os, sys
path = sys.argv[1]
with open(path, "r+b") as f:
    f.seek(9 * 1024 * 1024)
    f.write(os.urandom(64 * 1024))
EOF
publish 1.0.5 "$WORK/content"
BIG=appres/bench/big.bytes
$TOOL plain "$KEY" "$DEV/content/1.0.4/$BIG" >"$WORK/big-old.plain"
$TOOL plain "$KEY" "$DEV/content/1.0.5/$BIG" >"$WORK/big-new.plain"
zstd -q -f --patch-from="$WORK/big-old.plain" "$WORK/big-new.plain" -o "$WORK/big.zst"
PATCH_FROM=$(wc -c <"$WORK/big.zst")
BIG_SIZE=$(wc -c <"$DEV/content/1.0.5/$BIG")
: >"$WORK/apply"
for run in $(seq "$RUNS"); do
  client "$fast_URL" "$fast_COUNT" "$WORK/at-1.0.4"
  DELTA_BYTES=$BYTES
  patched=$SECONDS_TAKEN
  cmp -s "$WORK/data/bundle/$BIG" "$DEV/content/1.0.5/$BIG" || { say "the patched file is not the served one"; exit 1; }
  mv "$DEV/content/1.0.5/_delta" "$WORK/delta-1.0.5"
  client "$fast_URL" "$fast_COUNT" "$WORK/at-1.0.4"
  whole=$SECONDS_TAKEN
  WHOLE_BYTES=$BYTES
  mv "$WORK/delta-1.0.5" "$DEV/content/1.0.5/_delta"
  echo "$patched $whole" >>"$WORK/apply"
  say "32 MiB file, run $run: patched $patched s ($DELTA_BYTES bytes), whole $whole s ($WHOLE_BYTES bytes)"
done
client "$fast_URL" "$fast_COUNT" "$WORK/at-1.0.4"
cp -a "$WORK/data" "$WORK/at-1.0.5"

# --- publish.sh of a changed level and title --------------------------------------------------------------------
python3 - "$WORK/content" <<'EOF'
import sys, pathlib
root = pathlib.Path(sys.argv[1])
level = root / "AppRes/Levels/level01.json"
level.write_text(level.read_text().replace('"moves": 20', '"moves": 21', 1))
entry = root / "AppRes/Entry/GameEntry.prefab"
entry.write_text(entry.read_text().replace('"Match!"', '"Match!!"', 1))
EOF
publish 1.0.6 "$WORK/content"
client "$fast_URL" "$fast_COUNT" "$WORK/at-1.0.5"
LEVEL_AFTER=$BYTES
LEVEL_FILES=$(awk -F, 'NR == FNR { have[$0] = 1; next } FNR > 1 && !($0 in have) { n++ } END { print n + 0 }' \
  "$WORK/at-1.0.5/bundle/version.txt" "$DEV/content/1.0.6/Version.txt")
mv "$DEV/content/1.0.6/_delta" "$WORK/delta-1.0.6"
client "$fast_URL" "$fast_COUNT" "$WORK/at-1.0.5"
LEVEL_BEFORE=$BYTES
mv "$WORK/delta-1.0.6" "$DEV/content/1.0.6/_delta"

# --- figures ----------------------------------------------------------------------------------------------------
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.3f", a / b }'; }
pairs() { awk '{ printf "%.4f\n", $1 / $2 }' "$1" | median; }
col() { awk -v c="$2" '{ print $c }' "$1" | median; }

printf 'install: %s bytes on the wire for %s files; zstd -19 --long of their plain contents %s bytes (goal at most 1.15)\n' \
  "$INSTALL_BYTES" "$INSTALL_FILES" "$ZSTD_BYTES"
printf 'install ratio %s\n' "$(ratio "$INSTALL_BYTES" "$ZSTD_BYTES")"
printf 'first install through %s ms each way and %s Mbit/s: %s s from the version check to the end of the downloads; one curl of %s bytes %s s; median of %s pairs (goal at most 1.3)\n' \
  "$DELAY_MS" "$RATE_MBIT" "$(col "$WORK/latency" 1)" "$INSTALL_BYTES" "$(col "$WORK/latency" 2)" "$RUNS"
printf 'latency ratio %s\n' "$(pairs "$WORK/latency")"
printf 'update of 10 changed files through the same link: %s s, %s bytes on the wire; one curl of as many bytes %s s; ratio %s (reported)\n' \
  "$(col "$WORK/update10" 1)" "$U10_BYTES" "$(col "$WORK/update10" 2)" "$(pairs "$WORK/update10")"
printf '32 MiB bundle with one changed 64 KiB region, on loopback: update with its patch %s s, with the whole file %s s (reported)\n' \
  "$(col "$WORK/apply" 1)" "$(col "$WORK/apply" 2)"
printf 'publish.sh of a changed level and title (%s changed files): %s bytes on the wire with patches and packs, %s bytes without (reported)\n' \
  "$LEVEL_FILES" "$LEVEL_AFTER" "$LEVEL_BEFORE"
printf 'delta: %s bytes on the wire (%s of the %s-byte file, goal below 3%%); zstd --patch-from %s bytes (goal at most 1.2); the whole file took %s bytes\n' \
  "$DELTA_BYTES" "$(awk -v a="$DELTA_BYTES" -v b="$BIG_SIZE" 'BEGIN { printf "%.2f%%", 100 * a / b }')" "$BIG_SIZE" "$PATCH_FROM" "$WHOLE_BYTES"
printf 'delta ratio %s\n' "$(ratio "$DELTA_BYTES" "$PATCH_FROM")"
