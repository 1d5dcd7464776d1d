#!/usr/bin/env bash
# Leaderboard submissions against the real standalone server (src/Server, as a deployment runs it), on a board
# of 100 rows and on one of 1,000,000 rows in the same run. Both boards are prefilled with sqlite3 in the
# schema of the first server release, so each server also migrates its file in place when it starts. Each
# server listens on 127.0.0.1 only. bench/LeaderboardBench sends signed submissions as the client does them
# (common query string, signature, native token), COUNT per round from WORKERS concurrent senders; every one
# beats a stored best, so the boards keep their size. A third server keeps its board in a redis-server of its
# own (append-only file, fsync every second, as the README tells a deployment), with the same 100 players
# (made by the unmeasured first round); only the leaderboard differs, the nonces stay in memory as in the
# others. ROUNDS rounds, the three boards interleaved; medians. Prints the submit rates of both stores, then
# ends with "leaderboard ratio X" = submit rate at 1M rows / rate at 100 rows, both SQLite (the goal is at
# least 0.8).
# Environment: ROUNDS (default 5), COUNT (default 2000), WORKERS (default 8), BIG (default 1000000).
set -euo pipefail
cd "$(dirname "$0")/.."

ROUNDS=${ROUNDS:-5}
COUNT=${COUNT:-2000}
WORKERS=${WORKERS:-8}
BIG=${BIG:-1000000}
SMALL=100

# sqlite3 fills the big board quickly; Debian has it and redis-server as packages.
missing=()
command -v sqlite3 >/dev/null || missing+=(sqlite3)
command -v redis-server >/dev/null || missing+=(redis-server)
if [ "${#missing[@]}" -gt 0 ] && [ "$(id -u)" = 0 ]; then
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null) || true
fi
for tool in sqlite3 redis-server redis-cli curl python3; do
  command -v "$tool" >/dev/null || { echo "leaderboard.sh: $tool is needed" >&2; exit 1; }
done

BENCH_NAME=leaderboard SENDER_PROJECT=bench/LeaderboardBench/LeaderboardBench.csproj
# shellcheck source=bench/lib/server-work.sh
. bench/lib/server-work.sh

# Rows as the server keeps them: player pre-i on level i % 999 + 1, seq i, scores below 1,000,000.
prefill() {
  local db=$1 rows=$2
  mkdir -p "$(dirname "$db")"
  sqlite3 "$db" >/dev/null <<SQL
PRAGMA journal_mode = WAL;
CREATE TABLE scores (
    level INTEGER NOT NULL,
    player TEXT NOT NULL,
    name TEXT NOT NULL,
    score INTEGER NOT NULL,
    submitted_at INTEGER NOT NULL,
    seq INTEGER NOT NULL,
    PRIMARY KEY (level, player)
) WITHOUT ROWID;
CREATE INDEX scores_by_rank ON scores (level, score DESC, seq);
WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $rows)
INSERT INTO scores SELECT i % 999 + 1, 'pre-' || i, 'P' || i, abs(random()) % 1000000, 0, i FROM n;
PRAGMA user_version = 1;
SQL
}

say "prefilling $SMALL and $BIG rows..."
start=$(date +%s.%N)
prefill "$WORK/small/leaderboard.db" "$SMALL"
prefill "$WORK/big/leaderboard.db" "$BIG"
say "prefilled in $(awk -v a="$start" -v b="$(date +%s.%N)" 'BEGIN {printf "%.1f", b - a}') s"


small_port=$(free_port)
start_server small "$small_port"
big_port=$(free_port)
start_server big "$big_port"

redis_store_port=$(free_port)
mkdir -p "$WORK/redis-data"
redis-server --port "$redis_store_port" --bind 127.0.0.1 --save '' --appendonly yes --appendfsync everysec \
  --dir "$WORK/redis-data" --loglevel warning >"$WORK/redis-server.log" 2>&1 &
PIDS+=($!)
for _ in $(seq 100); do
  redis-cli -p "$redis_store_port" ping >/dev/null 2>&1 && break
  sleep 0.1
done
redis_port=$(free_port)
start_server redis "$redis_port" --nonce-store memory --records-store "redis://127.0.0.1:$redis_store_port"

send() {
  timeout 120 "$SENDER" "http://127.0.0.1:$1" "$LAUNCHER_SIGNING_WORD" "$LAUNCHER_NATIVE_TOKEN_SECRET" "$2" "$3" "$WORKERS" "$4" | sed -n 's/^rate //p'
}

# One unmeasured round each: the servers compile their paths and fill their page caches.
send "$small_port" "$SMALL" 200 1000000 >/dev/null
send "$big_port" "$BIG" 200 1000000 >/dev/null
send "$redis_port" "$SMALL" 1000 1000000 >/dev/null

small_rates=()
big_rates=()
redis_rates=()
for i in $(seq "$ROUNDS"); do
  base=$((2000000 + i * COUNT))
  s=$(send "$small_port" "$SMALL" "$COUNT" "$base")
  b=$(send "$big_port" "$BIG" "$COUNT" "$base")
  r=$(send "$redis_port" "$SMALL" "$COUNT" "$base")
  [ -n "$s" ] && [ -n "$b" ] && [ -n "$r" ] || { say "a round failed"; exit 1; }
  small_rates+=("$s")
  big_rates+=("$b")
  redis_rates+=("$r")
  say "round $i: SQLite $s/s at $SMALL rows, $b/s at $BIG rows; Redis $r/s at $SMALL rows"
done

rows_of() { sqlite3 "$1" 'SELECT COUNT(*) FROM scores'; }
redis_rows() {
  redis-cli -p "$redis_store_port" --scan --pattern 'tolvane:scores:*:players' \
    | while read -r key; do redis-cli -p "$redis_store_port" hlen "$key"; done | awk '{s += $1} END {print s + 0}'
}
sm=$(printf '%s\n' "${small_rates[@]}" | median)
bm=$(printf '%s\n' "${big_rates[@]}" | median)
rm_=$(printf '%s\n' "${redis_rates[@]}" | median)
echo "signed submissions per second, $WORKERS senders, $COUNT per round, median of $ROUNDS:"
echo "  SQLite, $(rows_of "$WORK/small/leaderboard.db") rows: $sm (${small_rates[*]})"
echo "  SQLite, $(rows_of "$WORK/big/leaderboard.db") rows: $bm (${big_rates[*]})"
echo "  Redis (appendonly, fsync every second), $(redis_rows) rows: $rm_ (${redis_rates[*]})"
awk -v r="$rm_" -v s="$sm" 'BEGIN {printf "Redis over SQLite at the same board size: %.2f\n", r / s}'
awk -v b="$bm" -v s="$sm" 'BEGIN {printf "leaderboard ratio %.2f\n", b / s}'
