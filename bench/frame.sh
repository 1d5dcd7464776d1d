#!/usr/bin/env bash
# The board's frame against the title screen's, headless: the sample game is built into a package area that ships
# every bundle, and bench/FrameBench runs its entry template in the engine's headless host, three rounds of 600
# title frames and 600 board frames of continuous cascades each. Prints CPU time per frame (p50, p99) and managed
# bytes allocated per frame. Then the windowed line: the player itself in a window under Xvfb (a fresh development
# tree, --autoplay, --frame-times) plays level 1; the main-thread time of each frame from "Level 1 started" to its
# end (input, game code, effects, audio, drawing the view, presenting it) gives a p99 over the 16.7 ms of a 60 fps
# frame (goal at most 0.5), with the split into tick, drawing and presenting. Ends with "frame ratio X": p99 of the
# headless board frame over p99 of the title's (median of the rounds). Goal: at most 3, with no allocation growth
# over the run. FRAME_BENCH_SAMPLE=1 also lists what allocates; FRAME_BENCH_WINDOW_FRAMES sets the windowed run's
# length (default 3000 frames).
set -euo pipefail
cd "$(dirname "$0")/.."
BENCH_USAGE="bench/frame.sh [ROUNDS [FRAMES]]  (default 3 rounds of 600 frames)"
# shellcheck source=bench/lib/args.sh
. bench/lib/args.sh
bench_args 2 "$@"
[ $# -lt 1 ] || bench_number ROUNDS "$1"
[ $# -lt 2 ] || bench_number FRAMES "$2"
ROOT=$(pwd)
BIN=$ROOT/src/Desktop/bin/Release/net10.0
GAMEHOT=$ROOT/game/GameHot/bin/Release/net10.0
PUBLISHER=$ROOT/src/Publisher/bin/Release/net10.0/Publisher.dll
dotnet build tools/run/Run.slnf -c Release -nologo -v quiet >/dev/null
dotnet build bench/FrameBench/FrameBench.csproj -c Release -nologo -v quiet >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The Publisher's signing key stays in the scratch folder, not in the user's data home.
XDG_DATA_HOME=$work/data-home dotnet "$PUBLISHER" build --content game/content --out "$work/build" --version 1.0.1 \
  --hot "$GAMEHOT/GameHot.dll" --reference "$BIN/Game.dll" --reference "$BIN/Sdk.dll" --reference "$GAMEHOT/GameHot.dll" \
  --ship all >"$work/publisher.log" 2>&1 || { cat "$work/publisher.log" >&2; exit 1; }
headless=$(dotnet bench/FrameBench/bin/Release/net10.0/FrameBench.dll "$work/build/package" "$@")
printf '%s\n' "$headless" | sed '$d'

# The window: the player as a person starts it, from a fresh development tree.
window_frames=${FRAME_BENCH_WINDOW_FRAMES:-3000}
bench_number FRAME_BENCH_WINDOW_FRAMES "$window_frames" 600
if command -v xvfb-run >/dev/null; then
  times=$work/frame-times.txt
  if TOLVANE_DEV=$work/dev xvfb-run -a -s "-screen 0 1280x720x24" ./run.sh --no-build --consent yes --autoplay \
      --frames "$window_frames" --frame-times "$times" >"$work/window.log" 2>&1 && [ -s "$times" ]; then
    # Frames from the board's start to the level's end (or the run's), sorted by their total; p99 and the split.
    awk '
      /^# [0-9]+: Level 1 started/ { on = 1; next }
      /^# [0-9]+: Level 1 (won|lost)/ { if (on) done = 1; next }
      /^#/ { next }
      on && !done { n++; tick[n] = $2; draw[n] = $3; present[n] = $4; total[n] = $5 }
      END { for (i = 1; i <= n; i++) print total[i], tick[i], draw[i], present[i] }
    ' "$times" | sort -g >"$work/board-frames.txt"
    count=$(wc -l <"$work/board-frames.txt")
    if [ "$count" -ge 100 ]; then
      awk -v n="$count" '
        function at(p) { i = int(p * n + 0.999999); if (i < 1) i = 1; if (i > n) i = n; return i }
        { t[NR] = $1; k[NR] = $2; d[NR] = $3; s[NR] = $4; sk += $2; sd += $3; ss += $4 }
        END {
          p99 = t[at(0.99)]
          printf "windowed board frames under Xvfb: %d frames of level 1, main-thread p50 %.2f ms, p99 %.2f ms; mean tick %.2f, drawing %.2f, presenting %.2f ms\n", n, t[at(0.5)], p99, sk / n, sd / n, ss / n
          printf "frame windowed p99 over the 16.7 ms budget of a 60 fps frame: %.2f (goal at most 0.5)\n", p99 / 16.7
        }' "$work/board-frames.txt"
    else
      echo "frame windowed: the board ran only $count frames in the window (see the player's log below)"
      tail -20 "$work/window.log"
    fi
  else
    echo "frame windowed: the player's window run failed:"
    tail -20 "$work/window.log"
  fi
else
  echo "frame windowed: skipped (no xvfb-run on this machine)"
fi

printf '%s\n' "$headless" | tail -n 1
