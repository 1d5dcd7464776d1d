# Sourced by the benchmarks that drive the real standalone server with a sender of their own (not run):
#
#   BENCH_NAME=NAME SENDER_PROJECT=bench/X/X.csproj; . bench/lib/server-work.sh
#
# Gives WORK (a fresh folder, removed at exit with every process in PIDS), say, median, the built SERVER and
# SENDER, and a published content tree in $WORK/content with one version (1.0.3), which every request is served
# and makes /healthz ready.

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
