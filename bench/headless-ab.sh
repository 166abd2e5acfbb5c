#!/bin/bash
# Usage: bench/headless-ab.sh OUT_DIR SCALE SECONDS ROUNDS BENCH_A BENCH_B [BENCH_C ...]
# Runs the bench's headless part (--headless-only --scale SCALE) of each bench build in turn, ROUNDS
# times, and prints per run the game frame's row, the bare loop's row and their ratio. The shared
# machine drifts by minutes, so builds take turns and each is judged against its own bare loop too.
# A bench build is a folder holding Brakkor.Bench.dll, e.g. made by
#   git worktree add /tmp/a <commit> && dotnet build -c Release /tmp/a/bench/Brakkor.Bench -o /tmp/bench-a
OUT=${1:?out dir}; SCALE=${2:?scale}; SECS=${3:?seconds}; ROUNDS=${4:?rounds}; shift 4
mkdir -p -- "$OUT"
for r in $(seq 1 "$ROUNDS"); do
  for b in "$@"; do
    name=$(basename "$b")
    dotnet "$b/Brakkor.Bench.dll" --headless-only --scale "$SCALE" --seconds "$SECS" > "$OUT/$name-$r.txt" 2>/dev/null
    printf '%-12s round %d  ' "$name" "$r"
    game=$(grep -E "^  game frame" "$OUT/$name-$r.txt" | sed -E 's/^ +game frame \(Game.Frame\) +[0-9]+ +([0-9.]+) +([0-9.]+) +([0-9.]+) +([0-9]+).*/\1 \2 \3 ms, \4 B/')
    bare=$(grep -E "^  bare Jitter2 loop" "$OUT/$name-$r.txt" | sed -E 's/^.*reusing +[0-9]+ +([0-9.]+) +([0-9.]+) +([0-9.]+).*/\1 \2 \3 ms/')
    ratio=$(grep -E "^  ratio game/bare" "$OUT/$name-$r.txt" | sed -E 's/^ +ratio game\/bare: //')
    echo "game median/p99/max $game | bare $bare | $ratio"
  done
done
