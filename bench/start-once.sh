#!/bin/sh
# Usage: bench/start-once.sh PROGRAM DATA_DIR|cold   (under a display, e.g. inside xvfb-run)
# Runs the published game once from its start to the menu's first frame and out, for timing the whole
# process from outside beside bench/Brakkor.BareWindow. "cold" gives it a fresh data folder (no bake cache,
# no saved window place, a new store), deleted afterwards; a folder name keeps that folder between runs
# (warm: after the first run it holds the bake cache). With BRAKKOR_FRAME_STATS=1 the game's log says how
# long after the process started the first frame was presented.
PROGRAM=${1:?program, e.g. /tmp/brakkor-pub/Brakkor.Desktop}; DATA=${2:?data folder or cold}
if [ "$DATA" = cold ]; then folder=$(mktemp -d); else folder=$DATA; mkdir -p -- "$folder"; fi
"$PROGRAM" --data-dir "$folder" --scene 1 --quit-after 0 --ads off --offline
status=$?
[ "$DATA" = cold ] && rm -rf -- "$folder"
exit $status
