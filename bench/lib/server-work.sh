# Sourced by the benchmarks that drive the real standalone server with a sender of their own (not run):
#
#   BENCH_NAME=NAME SENDER_PROJECT=bench/X/X.csproj; . bench/lib/server-work.sh
#
# Gives WORK (a fresh folder, removed at exit with every process in PIDS), say, median, the built SERVER and
# SENDER, a published content tree in $WORK/content with one version (1.0.3), which every request is served
# and makes /healthz ready, fresh secrets for the senders to sign with (LAUNCHER_SIGNING_WORD,
# LAUNCHER_NATIVE_TOKEN_SECRET), free_port, and start_server NAME PORT [OPTIONS...], which waits until the
# server's /healthz is ready (it probes its stores).

WORK=$(mktemp -d "/tmp/$BENCH_NAME-bench.XXXXXX")
PIDS=()
cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
  rm -rf "$WORK"
}
trap cleanup EXIT
say() { printf '%s.sh: %s\n' "$BENCH_NAME" "$*" >&2; }
median() { sort -g | awk '{a[NR] = $1} END {print a[int((NR + 1) / 2)]}'; }

say "building the server and the sender..."
dotnet build src/Server/Server.csproj -c Release -nologo -v quiet >"$WORK/build.log" 2>&1 || { cat "$WORK/build.log" >&2; exit 1; }
dotnet build "$SENDER_PROJECT" -c Release -nologo -v quiet >>"$WORK/build.log" 2>&1 || { cat "$WORK/build.log" >&2; exit 1; }
SERVER=src/Server/bin/Release/net10.0/Server.dll
SENDER="$(dirname "$SENDER_PROJECT")/bin/Release/net10.0/$(basename "$SENDER_PROJECT" .csproj)"

mkdir -p "$WORK/content/1.0.3"
printf 'version,1.0.3\n' >"$WORK/content/1.0.3/Version.txt"
printf '1.0.3\n' >"$WORK/content/current"

export LAUNCHER_SIGNING_WORD=benchx
LAUNCHER_NATIVE_TOKEN_SECRET=$(head -c 32 /dev/urandom | base64 -w0)
export LAUNCHER_NATIVE_TOKEN_SECRET
free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

start_server() {
  local name=$1 port=$2
  shift 2
  dotnet "$SERVER" --content "$WORK/content" --data-dir "$WORK/$name" --urls "http://127.0.0.1:$port" --quiet "$@" \
    >"$WORK/$name.log" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 600); do
    curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && return 0
    kill -0 "${PIDS[-1]}" 2>/dev/null || break
    sleep 0.1
  done
  cat "$WORK/$name.log" >&2
  say "the $name server did not become ready"
  exit 1
}
