#!/usr/bin/env bash
# The volume in the real window under Xvfb: a real mouse drag of the music slider on the title's menu
# moves the mixer at once, letting go stores the level, and the stored level is back on the mixer after
# a restart. Screenshots in out/volume/ (or $VOLUME_OUT).
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/lib/window.sh
window_check "volume window"
window_shots "${VOLUME_OUT:-out/volume}" keep

cat > "$work/script" <<STEPS
wait 4
tap MenuButton
wait 1
dump
wait 6
screenshot $shots/dragged.png
dump
quit
STEPS

in_window bash -c '
  set -u
  . .ci/lib/window.sh
  dotnet "$1" --script "$2" --data "$3" --system-language ja >"$4" 2>"$5" &
  game=$!
  wait_until grep -q "^{" "$4" || { echo "volume window: no dump after 30 s" >&2; kill "$game"; exit 1; }
  # The slider on the 1080x1920 virtual screen; the default window is half that size.
  read -r x y w h < <(python3 -c "
import json, sys
d = json.loads(open(sys.argv[1]).readline())
print(*d[\"controls\"][\"BGMSlider\"])" "$4")
  from=$(python3 -c "print(int(($x + $w - 4) / 2), int(($y + $h / 2) / 2))")
  to=$(python3 -c "print(int(($x + $w * 0.25) / 2), int(($y + $h / 2) / 2))")
  wid=$(game_window)
  xdotool mousemove --window "$wid" $from sleep 0.2 mousedown 1 sleep 0.2 \
    mousemove --window "$wid" $to sleep 0.3 mouseup 1
  wait "$game"
' volume "$exe" "$work/script" "$work/data" "$work/out" "$work/err" || {
  echo "volume window: the game failed" >&2; cat "$work/err" >&2; exit 1; }

after=$(grep '^{' "$work/out" | sed -n 2p)
level=$(python3 -c "import json, sys; d = json.loads(sys.argv[1]); print(d['mixer']['BGM'], d['store'].get('BGM', 'none'))" "$after")
read -r mixer stored <<<"$level"
python3 -c "import sys; m, s = float(sys.argv[1]), sys.argv[2]; sys.exit(0 if -34 < m < -26 and s != 'none' and abs(float(s) - m) < 1e-4 else 1)" "$mixer" "$stored" || {
  echo "volume window: the drag should have put the music near -30 dB on the mixer and in the store: mixer $mixer, stored $stored" >&2
  cat "$work/err" >&2; exit 1; }

# A new start on the same data folder puts the stored level back on the mixer.
back=$(printf 'frames 2\ndump\n' | dotnet "$exe" --headless --script - --data "$work/data" 2>/dev/null | grep '^{' | tail -n 1)
restored=$(python3 -c "import json, sys; print(json.loads(sys.argv[1])['mixer']['BGM'])" "$back")
python3 -c "import sys; sys.exit(0 if abs(float(sys.argv[1]) - float(sys.argv[2])) < 1e-4 else 1)" "$restored" "$mixer" || {
  echo "volume window: after a restart the music level is $restored, not the stored $mixer" >&2; exit 1; }
echo "volume window: a real drag set the music to $mixer dB, letting go stored it, and a restart put it back; screenshot in $shots"
