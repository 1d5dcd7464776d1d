#!/usr/bin/env bash
# Boot frames with nothing to update: the real headless player (./run.sh --headless --consent yes --frames N),
# counting frames from the consent answer to GameEntry from the player's own "Boot frames:" log line. A first
# boot in a fresh development tree downloads the game; the measured boots then have nothing to update. Two
# kinds, interleaved: against a standalone game server that is up and warm (as players meet it), and against
# the development run's embedded server, started cold inside the player's process each time. Medians.
# Ends with "boot ratio X": the standalone figure over 14, the frames the boot's own delays and frame waits take.
# Arguments: rounds (default 5).
set -euo pipefail
cd "$(dirname "$0")/.."
BENCH_USAGE="bench/boot.sh [ROUNDS]  (default 5)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 1 "$@"
ROUNDS=${1:-5}
bench_number ROUNDS "$ROUNDS"
work=$(mktemp -d)
server_pid=
cleanup() {
  if [ -n "$server_pid" ]; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT
export XDG_DATA_HOME=$work/xdg
DEV=$XDG_DATA_HOME/Tolvane-dev

frames_of() { sed -n 's/^Boot frames: \([0-9]*\) .*/\1/p' "$1" | head -n 1; }
boot() { ./run.sh --no-build --headless --consent yes --frames "$1" "${@:2}" >"$work/out" 2>&1 || true; frames_of "$work/out"; }
median() { sort -n | awk '{a[NR] = $1} END {print a[int((NR + 1) / 2)]}'; }

echo "building, and the first boot (downloads the game)..." >&2
./run.sh --headless --consent yes --frames 1500 >"$work/first" 2>&1 || { cat "$work/first" >&2; exit 1; }
[ -n "$(frames_of "$work/first")" ] || { cat "$work/first" >&2; echo "boot.sh: the first boot did not reach GameEntry" >&2; exit 1; }

port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet src/Server/bin/Release/net10.0/Server.dll --content "$DEV/content" --settings "$DEV/package" --path-base /qeto \
  --urls "http://127.0.0.1:$port" --quiet >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && break; sleep 0.1; done
# One boot against it first, so the server has served each kind of request once (a server players meet is warm).
boot 100 --server "http://127.0.0.1:$port" >/dev/null

warm=()
embedded=()
for i in $(seq "$ROUNDS"); do
  w=$(boot 100 --server "http://127.0.0.1:$port")
  e=$(boot 100)
  [ -n "$w" ] && [ -n "$e" ] || { cat "$work/out" >&2; echo "boot.sh: a boot did not reach GameEntry" >&2; exit 1; }
  warm+=("$w")
  embedded+=("$e")
  echo "round $i: standalone server $w frames, embedded server $e frames" >&2
done

wm=$(printf '%s\n' "${warm[@]}" | median)
em=$(printf '%s\n' "${embedded[@]}" | median)
echo "boot frames, consent answer to GameEntry, nothing to update, median of $ROUNDS:"
echo "  standalone game server (warm): $wm frames (${warm[*]})"
echo "  embedded game server (cold, in the player's process): $em frames (${embedded[*]})"
awk -v f="$wm" 'BEGIN {printf "boot ratio %.2f\n", f / 14}'
