#!/usr/bin/env bash
# Accessibility in the real window under Xvfb, by keyboard alone (xdotool): on day 1's first line
# Shift+A opens the panel, Right and Space four times set the text size to 200 %, Down and Space switch
# high contrast on, Escape closes the panel, V switches self-voicing on. Then: the choices are in
# accessibility.json, the dump lists what was read (the synthesizer runs on the null sound device), and the
# screenshot's text window is black under light letters. Screenshots are kept in out/a11y/ (or $A11Y_OUT).
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/lib/window.sh
window_check "a11y window" xvfb-run xdotool espeak-ng
window_shots "${A11Y_OUT:-out/a11y}"
null_sound

cat > "$work/script" <<STEPS
frames 1
tap StartButton
tap Chapter1
wait 33
screenshot $shots/0-line.png
wait 8
screenshot $shots/1-large-contrast.png
dump
quit
STEPS

xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  set -u
  dotnet "$1" --script "$2" --data "$3" --system-language ja >"$4" 2>"$5" &
  game=$!
  for _ in $(seq 1 600); do [ -s "$6" ] && break; sleep 0.1; done
  [ -s "$6" ] || { echo "a11y window: no first screenshot after 60 s" >&2; kill "$game"; exit 1; }
  wid=$(xdotool search --sync --onlyvisible --name "Yurane" | head -n 1)
  for k in shift+a Right Right space space space space Down space Escape v; do
    xdotool key --window "$wid" "$k"; sleep 0.4
  done
  wait "$game"
' a11y "$exe" "$work/script" "$work/data" "$work/out" "$work/err" "$shots/0-line.png" || {
  echo "a11y window: the game failed" >&2; cat "$work/err" >&2; exit 1; }

python3 - "$work/data/accessibility.json" "$work/out" "$shots/1-large-contrast.png" <<'PY'
import json, struct, sys
choices = json.load(open(sys.argv[1], encoding="utf-8"))
if (choices["textSize"], choices["highContrast"], choices["selfVoicing"]) != (200, True, True):
    sys.exit(f"a11y window: the keys did not set 200 %, high contrast and self-voicing: {choices}")
dump = [json.loads(l) for l in open(sys.argv[2], encoding="utf-8") if l.startswith("{")][-1]
speech = dump["services"]["speech"]
if len(speech) < 2 or not all(s.startswith("ja: ") for s in speech) or not any("一日目" in s for s in speech):
    sys.exit(f"a11y window: self-voicing did not read the line in Japanese: {speech}")
# The text window: the lower part of the portrait screen, above the bottom banner (window pixels, 540 x 960).
exec(open(".ci/png_colours.py", encoding="utf-8").read().split("\ncounts =")[0])
data = open(sys.argv[3], "rb").read()
width = struct.unpack(">I", data[16:20])[0]
dark = light = total = 0
for i, (r, g, b) in enumerate(pixels(sys.argv[3])):
    x, y = i % width, i // width
    if 40 <= x < 500 and 700 <= y < 850:
        total += 1
        level = max(r, g, b)
        dark += level <= 16
        light += min(r, g, b) >= 200
if total == 0 or dark / total < 0.5 or light == 0:
    sys.exit(f"a11y window: the text window is not black under light letters ({dark} dark and {light} light of {total} pixels)")
print(f"a11y window: 200 %, high contrast and self-voicing by keyboard; {len(speech)} texts read; text window {dark * 100 // total}% black")
PY
