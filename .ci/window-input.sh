#!/usr/bin/env bash
# The window with real input (xdotool) under Xvfb: the title menu opened and closed three ways (Escape,
# right-click, its close button), then ten quick clicks and ten quick Space taps on a story line, each
# the shortest press xdotool makes, every one counted (in English, where every press reads on one line). Screenshots are kept in out/input/ (or $INPUT_OUT).
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIG:-Release}
exe="src/Desktop/bin/$config/net10.0/YuraneDiary.dll"
[ -f "$exe" ] || { echo "window input: $exe is missing; build first" >&2; exit 1; }
shots=$(realpath -m "${INPUT_OUT:-out/input}")
mkdir -p "$shots"
rm -f "$shots"/*.png
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Each phase starts with a screenshot; the driver waits for it, acts, and the phase's wait takes the input.
cat > "$work/script" <<STEPS
frames 30
screenshot $shots/0-ready.png
wait 4
screenshot $shots/1-title.png
wait 2
screenshot $shots/2-menu-open.png
dump
wait 2
screenshot $shots/3-after-escape.png
dump
wait 2
screenshot $shots/4-menu-again.png
wait 2
screenshot $shots/5-after-right-click.png
dump
wait 2
screenshot $shots/6-menu-third.png
wait 2
screenshot $shots/7-after-close-button.png
dump
set Chapter 1
load Title
frames 2
tap StartButton
tap Chapter2
wait 4
dump
screenshot $shots/8-story-line.png
wait 8
dump
load Title
frames 2
tap StartButton
tap Chapter2
wait 4
dump
screenshot $shots/9-story-again.png
wait 8
dump
quit
STEPS

# Window pixels are half the virtual screen's: the title's menu button is at (810, 1680) of 1080x1920,
# the open menu's close button at (616, 1718), the story's text window at (540, 1520).
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  set -u
  shots=$1
  dotnet "$2" --script "$3" --data "$4" --system-language en >"$5" 2>"$6" &
  game=$!
  # A moment after the screenshot appears, so the frame that wrote it has ended before the next input.
  at() { for _ in $(seq 1 300); do [ -s "$shots/$1" ] && { sleep 0.2; return 0; }; sleep 0.05; done; echo "window input: no $1" >&2; kill "$game"; exit 1; }
  at 0-ready.png
  wid=$(xdotool search --sync --onlyvisible --name "Yurane" | head -n 1)
  xdotool mousemove --window "$wid" 20 20
  at 1-title.png;      xdotool mousemove --window "$wid" 405 840 click 1
  at 2-menu-open.png;  xdotool key --window "$wid" Escape
  at 3-after-escape.png; xdotool mousemove --window "$wid" 405 840 click 1
  at 4-menu-again.png; xdotool mousemove --window "$wid" 270 100 click 3
  at 5-after-right-click.png; xdotool mousemove --window "$wid" 405 840 click 1
  at 6-menu-third.png; xdotool mousemove --window "$wid" 308 859 sleep 0.2 click 1
  at 8-story-line.png
  xdotool mousemove --window "$wid" 270 760
  for _ in $(seq 1 10); do xdotool click 1; sleep 0.35; done
  at 9-story-again.png
  for _ in $(seq 1 10); do xdotool key --window "$wid" space; sleep 0.35; done
  wait "$game"
' input "$shots" "$exe" "$work/script" "$work/data" "$work/out" "$work/err" || {
  echo "window input: the game failed" >&2; cat "$work/err" >&2; exit 1; }

python3 - "$work/out" <<'PY'
import json, sys
d = [json.loads(l) for l in open(sys.argv[1], encoding="utf-8") if l.startswith("{")]
if len(d) != 8: sys.exit(f"window input: expected 8 dumps, got {len(d)}")
panels = [x["panels"] for x in d[:4]]
if panels != [["MenuMode"], [], [], []]:
    sys.exit(f"window input: the title menu should be open, then closed by Escape, a right-click and its button: {panels}")
if d[3]["scene"] != "Title" or "Chapter" in d[3]["active"]:
    sys.exit("window input: closing the menu must not reach the title under it")
def actions(a, b):
    # In English a line shows whole at once, so every press reads on by one line.
    return b["records"]["NovelMode.Index"] - a["records"]["NovelMode.Index"]
# Day 2 from its first line each time: its first timed line is 16.
clicks, taps = actions(d[4], d[5]), actions(d[6], d[7])
if (clicks, taps) != (10, 10):
    sys.exit(f"window input: {clicks} of 10 quick clicks and {taps} of 10 quick Space taps counted")
print("window input: the title menu closed by Escape, right-click and its button; 10 of 10 quick clicks, 10 of 10 quick Space taps")
PY
