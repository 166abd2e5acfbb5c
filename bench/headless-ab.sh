#!/bin/bash
# Usage: bench/headless-ab.sh OUT_DIR SECONDS ROUNDS BENCH_A BENCH_B [BENCH_C ...] [-- BENCH_ARGS...]
# Runs the bench's headless part (--headless-only, or whatever BENCH_ARGS say) of each bench build in turn,
# ROUNDS times, and prints per run the game's and the bare loop's rows, the ratio, the bytes in each 30 s
# and the byte and collection targets. A bench build is a folder holding Brakkor.Bench.dll, e.g. made by
#   git worktree add /tmp/a <commit> && dotnet build -c Release /tmp/a/bench/Brakkor.Bench -o /tmp/bench-a
OUT=${1:?out dir}; SECS=${2:?seconds}; ROUNDS=${3:?rounds}; shift 3
builds=(); while [ $# -gt 0 ] && [ "$1" != "--" ]; do builds+=("$1"); shift; done
[ "$1" = "--" ] && shift
args=("$@"); [ ${#args[@]} -eq 0 ] && args=(--headless-only)
mkdir -p -- "$OUT"
for r in $(seq 1 "$ROUNDS"); do
  for b in "${builds[@]}"; do
    name=$(basename "$b")
    dotnet "$b/Brakkor.Bench.dll" "${args[@]}" --seconds "$SECS" > "$OUT/$name-$r.txt" 2>/dev/null
    echo "== $name, round $r"
    grep -E "game frame \(Game|bare Jitter2|ratio game/bare|bytes in each 30 s|bytes allocated|garbage collection in the headless|max frame|p99 within" "$OUT/$name-$r.txt" | cut -c1-170
  done
done
