#!/usr/bin/env bash
# Both mini-games in the real window under Xvfb: the arrow-dodge marker is moved by real key presses
# (a held Left that repeats, three taps of W), Escape leaves the field, and a real click rolls the
# ten-sided die. Screenshots go to out/minigames/ (or $MINI_OUT) to be looked at.
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/lib/window.sh
window_check "minigames window" xvfb-run xdotool
window_shots "${MINI_OUT:-out/minigames}"

cat > "$work/script" <<STEPS
frames 30
tap MiniGameButton
wait 1.5
screenshot $shots/arrow-start.png
wait 2.5
screenshot $shots/arrow-moved.png
dump
wait 1.5
dump
tap MiniGame2Button
wait 1
screenshot $shots/dice-day1.png
wait 2.6
screenshot $shots/dice-day2.png
dump
quit
STEPS

in_window bash -c '
  set -u
  . .ci/lib/window.sh
  dotnet "$1" --script "$2" --data "$3" --seed 4 --system-language ja >"$4" 2>"$5" &
  game=$!
  wait_for() { wait_until test -s "$1" || { echo "minigames window: no $1" >&2; kill "$game"; exit 1; }; }
  wait_for "$6/arrow-start.png"
  wid=$(game_window)
  xdotool keydown Left; sleep 0.7; xdotool keyup Left
  for _ in 1 2 3; do sleep 0.15; xdotool keydown w; sleep 0.06; xdotool keyup w; done
  wait_for "$6/arrow-moved.png"
  sleep 0.2; xdotool keydown Escape; sleep 0.08; xdotool keyup Escape
  wait_for "$6/dice-day1.png"
  # The ten-sided die sits at (540, 1330) of the 1080x1920 virtual screen: (270, 665) in the 540x960 window.
  sleep 0.1; xdotool mousemove --window "$wid" 270 665 sleep 0.1 mousedown 1 sleep 0.1 mouseup 1
  wait "$game"
' minigames "$exe" "$work/script" "$work/data" "$work/out" "$work/err" "$shots" || {
  echo "minigames window: the game failed" >&2; cat "$work/err" >&2; exit 1; }

mapfile -t dumps < <(grep '^{' "$work/out" || true)
[ "${#dumps[@]}" -eq 3 ] || { echo "minigames window: expected three dumps" >&2; cat "$work/out" "$work/err" >&2; exit 1; }
moves=$(printf '%s' "${dumps[0]}" | grep -o '"MediumImpact"' | wc -l)
# One medium impact is the title's game button; every marker step gives one more.
[ "$moves" -ge 5 ] || { echo "minigames window: the keys moved the marker $((moves - 1)) times, expected at least 4" >&2; exit 1; }
case "${dumps[1]}" in *'"scene":"Title"'*) ;; *) echo "minigames window: Escape did not leave the field" >&2; exit 1;; esac
case "${dumps[2]}" in *'"Nichime":"2"'*) ;; *) echo "minigames window: the click did not roll a die: ${dumps[2]}" >&2; exit 1;; esac
echo "minigames window: marker moved $((moves - 1)) steps by keys, Escape left, a click rolled the die; screenshots in $shots"
