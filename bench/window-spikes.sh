#!/bin/bash
# Usage: bench/window-spikes.sh BEFORE_FOLDER AFTER_FOLDER [ROUNDS] [SECONDS]   (needs xvfb-run, xdotool)
# Two published builds in turns (ABBA...), each played from the splash through the menu into the battle
# with bench/window-battle.sh (scene 0, BRAKKOR_FRAME_STATS=1), then started straight in the battle with a
# warm bake cache (scene 2, a short run). Prints, per run, the first frame of each scene and, over the
# 3-second periods after the first battle's first frame, the median and largest work time of a frame,
# update+draw and with the present.
A=${1:?before folder}; B=${2:?after folder}; ROUNDS=${3:-2}; SECS=${4:-130}
OUT=${OUT:-/tmp/window-spikes}; mkdir -p "$OUT"
HERE=$(cd "$(dirname "$0")" && pwd)
summary() { # $1 = out.txt
  grep -o 'Scene first frame: [0-9.]* ms (baking before it [0-9.]* ms)' "$1" | sed 's/Scene first frame: //' | tr '\n' ';'; echo
  awk '/name "battle"/{b=1} b && /Frames:/{
      match($0,/update\+draw median [0-9.]+ ms, max [0-9.]+/); split(substr($0,RSTART,RLENGTH),u," ");
      match($0,/with present median [0-9.]+ ms, max [0-9.]+/); split(substr($0,RSTART,RLENGTH),w," ");
      n++; um=u[3]; ux=u[6]; wm=w[4]; wx=w[7];
      if(n==1||um<umlo)umlo=um; if(um>umhi)umhi=um; if(ux>uxx)uxx=ux; if(ux>2*um)ubad++;
      if(n==1||wm<wmlo)wmlo=wm; if(wm>wmhi)wmhi=wm; if(wx>wxx)wxx=wx; if(wx>2*wm)wbad++;
      if(match($0,/[0-9]+ of [0-9]+ over twice/)){split(substr($0,RSTART,RLENGTH),c," "); uf+=c[1]; frames+=c[3]}
      if(match($0,/x, [0-9]+ over twice/)){split(substr($0,RSTART,RLENGTH),c," "); wf+=c[2]} }
    END{ printf "  %d periods in battle: update+draw median %.2f-%.2f ms, largest %.2f ms, periods over 2x median %d; with present median %.2f-%.2f ms, largest %.2f ms, periods over 2x median %d\n", n, umlo, umhi, uxx, ubad, wmlo, wmhi, wxx, wbad;
         if(frames) printf "  frames over twice their period'"'"'s median: update+draw %d, with present %d, of %d\n", uf, wf, frames }' "$1"
}
order=("$A" "$B")
for ((r = 0; r < ROUNDS; r++)); do
  for bin in "${order[@]}"; do
    tag=$(basename "$bin")-$r
    xvfb-run -a -s "-screen 0 1280x1024x24" "$HERE/window-battle.sh" "$bin" "$OUT/$tag-play" "$SECS" 0 > /dev/null 2>&1
    echo "$tag from the splash:"; summary "$OUT/$tag-play/out.txt"
    rm -rf "$OUT/cache-$tag"; cp -r "$OUT/$tag-play/art-cache" "$OUT/cache-$tag"
    # the first direct start fills the cache with the battle's own sizes, the next ones find them there
    for i in 0 1 2 3; do
      KEEP_CACHE="$OUT/cache-$tag" SHOT=5 xvfb-run -a -s "-screen 0 1280x1024x24" "$HERE/window-battle.sh" "$bin" "$OUT/$tag-direct" 6 2 > /dev/null 2>&1
      rm -rf "$OUT/cache-$tag"; cp -r "$OUT/$tag-direct/art-cache" "$OUT/cache-$tag"
      [ $i = 0 ] || echo "$tag battle first, warm cache: $(grep -o 'Scene first frame: .*' "$OUT/$tag-direct/out.txt" | head -1)"
    done
  done
  order=("${order[1]}" "${order[0]}")
done
