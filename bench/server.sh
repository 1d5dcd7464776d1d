#!/usr/bin/env bash
# The version route's signed requests against the real standalone server (src/Server, Release, as a deployment runs
# it), once with the console's counting on (usage.db in its data directory) and once with it off (--usage off), in
# the same run: two servers on 127.0.0.1, the same requests' work for each, interleaved in rounds, medians.
# bench/ServerBench signs COUNT requests per run (a fresh nonce and a new device each, so
# every request is a distinct device to count) before its clock starts and sends them from WORKERS kept-alive
# connections.
# Ends with "server ratio X" = requests/s with counting on / requests/s with it off, the median of the rounds' ratios
# (the goal is at least 0.9). With Redis installed, the same pair with nonces, records and counts in Redis is
# measured too and reported as "redis ratio X" before it.
set -euo pipefail
cd "$(dirname "$0")/.."
BENCH_USAGE="bench/server.sh  (environment: ROUNDS, default 5; COUNT per run, default 20000; WORKERS, default 32; REDIS, 0 or 1, default 1 where redis-server is installed)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 0 "$@"

ROUNDS=${ROUNDS:-5}
COUNT=${COUNT:-20000}
WORKERS=${WORKERS:-32}
bench_number ROUNDS "$ROUNDS"
bench_number COUNT "$COUNT"
bench_number WORKERS "$WORKERS"
if [ -z "${REDIS:-}" ]; then
  command -v redis-server >/dev/null && command -v redis-cli >/dev/null && REDIS=1 || REDIS=0
fi
bench_switch REDIS "$REDIS"
if [ "$REDIS" = 1 ]; then
  command -v redis-server >/dev/null && command -v redis-cli >/dev/null || { echo "server.sh: REDIS=1 needs redis-server and redis-cli (apt-get install redis-server)" >&2; exit 2; }
fi
for tool in curl python3; do
  command -v "$tool" >/dev/null || { echo "server.sh: $tool is needed" >&2; exit 1; }
done

BENCH_NAME=server SENDER_PROJECT=bench/ServerBench/ServerBench.csproj
# shellcheck source=bench/lib/server-work.sh
. bench/lib/server-work.sh

unset LAUNCHER_NONCE_STORE LAUNCHER_RECORDS_STORE LAUNCHER_USAGE LAUNCHER_SERVER_FAULTS

send() {
  timeout 300 "$SENDER" "http://127.0.0.1:$1" "$LAUNCHER_SIGNING_WORD" "$LAUNCHER_NATIVE_TOKEN_SECRET" "$2" "$WORKERS" "$3" | sed -n 's/^rate //p'
}

# measure NAME ON_PORT OFF_PORT: one unmeasured run each (the servers compile their paths, the counting one makes its
# store), then ROUNDS rounds of on, off, off, on (the same count each), so a load that comes or goes on the machine
# during a round weighs on both sides alike; a round's ratio is the sum of its two counting rates over the sum of the
# other two. Sets RATIO (the median of the rounds' ratios).
device_base=0
measure() {
  local name=$1 on_port=$2 off_port=$3 i on1 off1 off2 on2 r
  local on_rates=() off_rates=() ratios=()
  send "$on_port" 2000 "$device_base" >/dev/null
  send "$off_port" 2000 "$device_base" >/dev/null
  for i in $(seq "$ROUNDS"); do
    device_base=$((device_base + 4 * COUNT))
    on1=$(send "$on_port" "$COUNT" "$device_base")
    off1=$(send "$off_port" "$COUNT" "$((device_base + COUNT))")
    off2=$(send "$off_port" "$COUNT" "$((device_base + 2 * COUNT))")
    on2=$(send "$on_port" "$COUNT" "$((device_base + 3 * COUNT))")
    [ -n "$on1" ] && [ -n "$off1" ] && [ -n "$off2" ] && [ -n "$on2" ] || { say "a round failed"; exit 1; }
    on_rates+=("$on1" "$on2")
    off_rates+=("$off1" "$off2")
    r=$(awk -v a="$on1" -v b="$on2" -v c="$off1" -v d="$off2" 'BEGIN {printf "%.3f", (a + b) / (c + d)}')
    ratios+=("$r")
    say "$name round $i: $on1 and $on2/s counting, $off1 and $off2/s not counting, ratio $r"
  done
  RATIO=$(printf '%s\n' "${ratios[@]}" | median)
  echo "$name: signed version requests per second, $WORKERS connections, $COUNT per run (each request a new device), $ROUNDS rounds:"
  echo "  counting on:  median $(printf '%s\n' "${on_rates[@]}" | median) (${on_rates[*]})"
  echo "  counting off: median $(printf '%s\n' "${off_rates[@]}" | median) (${off_rates[*]})"
  echo "  round ratios: ${ratios[*]}, median $RATIO"
}

on_port=$(free_port)
start_server on "$on_port" --usage on
off_port=$(free_port)
start_server off "$off_port" --usage off
measure "one machine (usage.db)" "$on_port" "$off_port"
sqlite_ratio=$RATIO

# With Redis (REDIS=1, the default where redis-server is installed): nonces, records and counts in one Redis, as
# instances behind one address keep them. Reported beside the one-machine figure.
if [ "$REDIS" = 1 ]; then
  redis_port=$(free_port)
  mkdir -p "$WORK/redis"
  redis-server --port "$redis_port" --bind 127.0.0.1 --save '' --appendonly no --dir "$WORK/redis" --loglevel warning \
    >"$WORK/redis.log" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 100); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done
  r_on_port=$(free_port)
  start_server redis-on "$r_on_port" --usage on --nonce-store "redis://127.0.0.1:$redis_port"
  r_off_port=$(free_port)
  start_server redis-off "$r_off_port" --usage off --nonce-store "redis://127.0.0.1:$redis_port"
  measure "with Redis" "$r_on_port" "$r_off_port"
  echo "redis ratio $RATIO"
fi

printf 'server ratio %.2f\n' "$sqlite_ratio"
