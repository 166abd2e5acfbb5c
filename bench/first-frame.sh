#!/bin/bash
# Usage: bench/first-frame.sh PROGRAM RUNS [cold|warm]   (under a display, e.g. inside xvfb-run)
# The start to the first frame on screen, the game's menu against the bare raylib window, in turns: each
# says how long after its process started its first frame was presented (the game through
# BRAKKOR_FRAME_STATS=1, the bare window with --report). Prints each pair and the medians and their ratio.
PROGRAM=${1:?published game, e.g. /tmp/brakkor-pub/Brakkor.Desktop}; RUNS=${2:-10}; MODE=${3:-warm}
BARE=$(dirname "$0")/Brakkor.BareWindow/bin/Release/net10.0/Brakkor.BareWindow
WARM=$(mktemp -d)
game_ms() {
  local d=$WARM; [ "$MODE" = cold ] && d=$(mktemp -d)
  BRAKKOR_FRAME_STATS=1 "$PROGRAM" --data-dir "$d" --scene 1 --quit-after 0 --ads off --offline 2>&1 |
    sed -n 's/.*presented \([0-9]*\) ms after the process started.*/\1/p' | head -1
  [ "$MODE" = cold ] && rm -rf -- "$d"
}
bare_ms() { "$BARE" --report | sed -n 's/presented \([0-9]*\) ms.*/\1/p'; }
game_ms >/dev/null; bare_ms >/dev/null   # warm-up (and, warm, the bake cache)
games=(); bares=()
for ((i = 0; i < RUNS; i++)); do
  g=$(game_ms); b=$(bare_ms); games+=("$g"); bares+=("$b")
  echo "run $((i + 1)): game $g ms, bare $b ms"
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
g=$(median "${games[@]}"); b=$(median "${bares[@]}")
echo "median: game $g ms, bare $b ms, ratio $(awk -v g="$g" -v b="$b" 'BEGIN {printf "%.2f", g / b}')x ($MODE)"
rm -rf -- "$WARM"
