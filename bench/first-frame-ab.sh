#!/bin/bash
# Usage: bench/first-frame-ab.sh PROGRAM_A PROGRAM_B RUNS [cold|warm]   (under a display, e.g. inside xvfb-run)
# bench/first-frame.sh for two builds at once: A, B and the bare raylib window in turns, RUNS rounds, each
# process's own word for when its first frame was presented after it started (the game through
# BRAKKOR_FRAME_STATS=1, the bare window with --report). Prints each round, then per program the median,
# the spread (min-max), and the ratio of the medians to the bare window's and of B to A.
A=${1:?published game A, e.g. /tmp/before/Brakkor.Desktop}; B=${2:?published game B}; RUNS=${3:-10}; MODE=${4:-warm}
BARE=$(dirname "$0")/Brakkor.BareWindow/bin/Release/net10.0/Brakkor.BareWindow
WARM_A=$(mktemp -d); WARM_B=$(mktemp -d)
game_ms() {  # program, its warm folder
  local d=$2; [ "$MODE" = cold ] && d=$(mktemp -d)
  BRAKKOR_FRAME_STATS=1 "$1" --data-dir "$d" --scene 1 --quit-after 0 --ads off --offline 2>&1 |
    sed -n 's/.*presented \([0-9]*\) ms after the process started.*/\1/p' | head -1
  [ "$MODE" = cold ] && rm -rf -- "$d"
}
bare_ms() { "$BARE" --report | sed -n 's/presented \([0-9]*\) ms.*/\1/p'; }
game_ms "$A" "$WARM_A" >/dev/null; game_ms "$B" "$WARM_B" >/dev/null; bare_ms >/dev/null   # warm-ups (and the bake caches)
as=(); bs=(); bares=()
for ((i = 0; i < RUNS; i++)); do
  if ((i % 2)); then b=$(game_ms "$B" "$WARM_B"); a=$(game_ms "$A" "$WARM_A"); else a=$(game_ms "$A" "$WARM_A"); b=$(game_ms "$B" "$WARM_B"); fi
  r=$(bare_ms); as+=("$a"); bs+=("$b"); bares+=("$r")
  echo "run $((i + 1)): A $a ms, B $b ms, bare $r ms"
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
spread() { printf '%s\n' "$@" | sort -n | awk 'NR == 1 {lo = $1} {hi = $1} END {print lo "-" hi}'; }
ma=$(median "${as[@]}"); mb=$(median "${bs[@]}"); mr=$(median "${bares[@]}")
ratio() { awk -v x="$1" -v y="$2" 'BEGIN {printf "%.2f", x / y}'; }
echo "A: median $ma ms ($(spread "${as[@]}")), $(ratio "$ma" "$mr")x the bare window"
echo "B: median $mb ms ($(spread "${bs[@]}")), $(ratio "$mb" "$mr")x the bare window"
echo "bare window: median $mr ms ($(spread "${bares[@]}")); B / A $(ratio "$mb" "$ma")x ($MODE)"
rm -rf -- "$WARM_A" "$WARM_B"
