#!/bin/bash
# Usage: bench/rendered-ab.sh OUT_DIR SECONDS ROUNDS BENCH_A BENCH_B [BENCH_C ...]
# Runs the bench's rendered part (--rendered-only) of each bench build in turn, ROUNDS times, under a
# virtual X server, and prints per run the game's 60 fps work row, its parts and the unpaced rows
# (PEER=N: the unpaced run and the bare loops N seconds each instead of SECONDS).
# A bench build is a folder holding Brakkor.Bench.dll, e.g. made by
#   git worktree add /tmp/a <commit> && dotnet build -c Release /tmp/a/bench/Brakkor.Bench -o /tmp/bench-a
OUT=${1:?out dir}; SECS=${2:?seconds}; ROUNDS=${3:?rounds}; shift 3
mkdir -p -- "$OUT"
for r in $(seq 1 "$ROUNDS"); do
  for b in "$@"; do
    name=$(basename "$b")
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$b/Brakkor.Bench.dll" --rendered-only --seconds "$SECS" --peer-seconds "${PEER:-$SECS}" --warmup 5 \
      > "$OUT/$name-$r.txt" 2>/dev/null
    echo "== $name, round $r"
    grep -E "differ|^  game, 60 fps cap|^      |^  game, uncapped|^  bare sprites, uncapped|^  cleared window, uncapped|quad area" "$OUT/$name-$r.txt" \
      | grep -v "60 fps cap, whole frame.*16.6" | cut -c1-120
  done
done
