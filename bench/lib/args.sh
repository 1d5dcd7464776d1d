# Sourced by the benchmark scripts (not run): their arguments and settings are checked before anything is built,
# and a bad one is one line and exit 2.
#
#   BENCH_USAGE="bench/NAME.sh [ROUNDS]"; . bench/lib/args.sh; bench_args MAX_ARGS "$@"

bench_name() { basename "${BENCH_USAGE%% *}"; }

bench_usage_error() {
  printf '%s: error: %s; usage: %s\n' "$(bench_name)" "$1" "$BENCH_USAGE" >&2
  exit 2
}

# bench_args MAX "$@": --help prints the usage; more than MAX arguments, or an option, is refused.
bench_args() {
  local max=$1 arg
  shift
  for arg in "$@"; do
    case "$arg" in
      -h|--help) echo "Usage: $BENCH_USAGE"; exit 0 ;;
      -*) bench_usage_error "unknown option $arg" ;;
    esac
  done
  [ $# -le "$max" ] || bench_usage_error "too many arguments ($*)"
}

# bench_number NAME VALUE [MINIMUM]: VALUE must be a whole number of at least MINIMUM (default 1).
bench_number() {
  local minimum=${3:-1}
  [[ $2 =~ ^[0-9]{1,9}$ ]] && [ "$2" -ge "$minimum" ] || bench_usage_error "$1 is '$2', not a whole number of at least $minimum"
}

# bench_switch NAME VALUE: 0 or 1.
bench_switch() {
  [[ $2 == 0 || $2 == 1 ]] || bench_usage_error "$1 is '$2', not 0 or 1"
}
