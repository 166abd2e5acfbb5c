#!/bin/bash
# Usage: bench/rendered-table.sh OUT_DIR/*.txt   (the reports bench/rendered-ab.sh leaves)
# One markdown row per report: paced work median / p99 / max, Game.Frame + sound, Renderer.Draw and the present
# (the present: EndDrawing in older builds, the hand-over and the present without the cap's wait since) median / p99,
# paced whole frames over 25 ms, unpaced work median / p99, the bare drawing loop's and the
# cleared window's unpaced medians (ms).
echo "| run | work med / p99 / max | Game.Frame+sound med / p99 | Renderer.Draw med / p99 | present med / p99 | >25 ms | unpaced work med / p99 | bare quads | cleared |"
echo "| --- | --- | --- | --- | --- | --- | --- | --- | --- |"
for f in "$@"; do
  awk -v n="$(basename "$f" .txt)" '
    /game, 60 fps cap, whole frame/ {cap = 1; over25 = $NF}
    /game, uncapped, whole frame/ {cap = 0; unc = 1}
    cap && /work \(update/ {w = $8 " / " $9 " / " $10}
    cap && /Game.Frame/ {g = $5 " / " $6}
    cap && /Renderer.Draw/ {d = $3 " / " $4}
    cap && /EndDrawing|present \(no wait\)/ {e = $(NF-9) " / " $(NF-8)}
    unc && /work \(update/ {uw = $8 " / " $9; unc = 0}
    /bare sprites, uncapped/ {b = $7}
    /cleared window, uncapped/ {c = $7}
    END {printf "| %s | %s | %s | %s | %s | %s | %s | %s | %s |\n", n, w, g, d, e, over25, uw, b, c}' "$f"
done
