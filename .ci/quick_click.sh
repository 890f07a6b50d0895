#!/usr/bin/env bash
# A click whose press and release reach the window in one frame (xdotool sends both at once) must
# still click: the music button mutes, and prefs.json says so when the run ends.
# Usage (inside a display, e.g. under xvfb-run): quick_click.sh GAME_DLL DATA_DIR
set -euo pipefail
dll=$1 data=$2
dotnet "$dll" --frames 300 --data-dir "$data" > "$data.log" 2>&1 &
game=$!
window=$(timeout 60 xdotool search --sync --name "Merge Ring" | head -1)
sleep 1
# The music button sits at the top right of the default 540 x 960 window.
xdotool mousemove --window "$window" 470 70 click 1
wait "$game"
grep -q '"MUTE"' "$data/prefs.json" 2>/dev/null && python3 - "$data/prefs.json" <<'PY'
import json, sys
sys.exit(0 if json.load(open(sys.argv[1]))["MUTE"]["i"] == 1 else 1)
PY
