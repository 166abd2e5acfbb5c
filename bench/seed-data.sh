#!/bin/bash
# Usage: bench/seed-data.sh FOLDER   (needs python3)
# Makes the data folder the real-battle figures start from (START_DATA=FOLDER bench/window-battle.sh ...):
# a store in which hull 6 and weapon 5 are owned and in use besides the starters, at level 1, so that the
# scripted play wins levels and the completion panel shows. The game writes its default settings beside it.
# The folder the figures used also held an art cache from an earlier run; without one, the first run bakes.
DIR=${1:?folder}
mkdir -p -- "$DIR"
rm -f -- "$DIR/progress.db"
python3 - "$DIR/progress.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("CREATE TABLE prefs(key TEXT PRIMARY KEY, value)")
db.executemany("INSERT INTO prefs VALUES (?, ?)",
    [("body0", 1), ("wq0", 1), ("level", 1), ("bodyUse", 6), ("wqUse", 5), ("body6", 1), ("wq5", 1)])
db.commit()
db.close()
PY
