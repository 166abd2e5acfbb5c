#!/bin/bash
# Usage: bench/window-battle.sh PROGRAM_FOLDER DATA_DIR SECONDS [SCENE]   (under xvfb-run; needs xdotool)
# $1 = program folder, $2 = data dir, $3 = seconds, $4 = scene; plays the battle with the arrow keys
# (the ship swinging its weapon side to side), pressing Return now and then for the panels' first button
# and Escape twice every few seconds (the pause panel and back). START_DATA=folder starts from a copy of
# that data folder (e.g. a store with a strong hull and weapon chosen, so levels are won and the completion
# panel shows).
BIN=${1:?program folder}; DATA=${2:?data folder}; SECS=${3:?seconds}; SCENE=${4:-2}
rm -rf -- "$DATA"; mkdir -p -- "$DATA"
[ -n "$KEEP_CACHE" ] && cp -r "$KEEP_CACHE" "$DATA/art-cache"   # a bake cache from an earlier run
[ -n "$START_DATA" ] && cp -r "$START_DATA"/. "$DATA"/            # a data folder to start from (a store, settings)
export BRAKKOR_FRAME_STATS=1
dotnet "$BIN"/Brakkor.Desktop.dll --data-dir "$DATA" --scene $SCENE --seed 3 --quit-after $SECS --screenshot "$DATA/x.png" --screenshot-after ${SHOT:-$((SECS-2))} > "$DATA/out.txt" 2>&1 &
PID=$!
sleep 2.5
WID=$(xdotool search --name Brakkor | head -1)
xdotool windowactivate $WID 2>/dev/null; xdotool windowfocus $WID 2>/dev/null
if [ "$SCENE" = 0 ]; then
  # from the splash: Return (past its interstitial) until the menu shows, then Return (FIGHT has the
  # focus) until the battle loads
  until grep -q "build index 1" "$DATA/out.txt" || ! kill -0 $PID 2>/dev/null; do xdotool key Return; sleep 1; done; sleep 1
  until grep -q "build index 2" "$DATA/out.txt" || ! kill -0 $PID 2>/dev/null; do xdotool key Return; sleep 1; done
fi
end=$((SECONDS+SECS-3)); n=0
while [ $SECONDS -lt $end ] && kill -0 $PID 2>/dev/null; do
  for k in Left Down Right Up; do xdotool keydown $k; sleep 0.35; xdotool keyup $k; done
  xdotool key Return
  n=$((n+1)); if [ $((n % 4)) = 0 ]; then xdotool key Escape; sleep 1; xdotool key Escape; fi   # pause, resume
done
wait $PID
