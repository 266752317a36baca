#!/usr/bin/env bash
# The real window under Xvfb: it shows the title (screenshot, taken once the title's opening fade has
# run, and not one flat colour), takes a real mouse click on the "English" button (xdotool), and the
# game's dump proves it reacted (the store holds "Eigo": 1). The real sound backend plays into ALSA's
# null device: it opens, streams the title music from a file and closes, and says so in the log.
# Screenshots are kept in out/smoke/ (or $SMOKE_OUT) to be looked at.
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/lib/window.sh
window_check "window smoke" xvfb-run xdotool
window_shots "${SMOKE_OUT:-out/smoke}"
null_sound

# The shipped content with a music file for the title, so the backend streams a real file.
cp -r "$(dirname "$exe")/content" "$work/content"
mkdir -p "$work/content/sounds"
python3 - "$work/content/sounds/title.wav" <<'WAV'
import math, struct, sys
rate, seconds = 22050, 6
data = b"".join(struct.pack("<h", int(6000 * math.sin(2 * math.pi * 330 * i / rate))) for i in range(rate * seconds))
with open(sys.argv[1], "wb") as f:
    f.write(b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
            + b"data" + struct.pack("<I", len(data)) + data)
WAV

# The title's opening fade, as its scene sets it: the first screenshot is taken after it has run.
fade=$(python3 -c '
import json, sys
def walk(o):
    for c in o.get("components", []):
        if c.get("type") == "Fade": yield c.get("fadeTime", 0)
    for ch in o.get("children", []): yield from walk(ch)
scene = json.load(open(sys.argv[1], encoding="utf-8"))
print(max([t for o in scene["objects"] for t in walk(o)] or [0]))' "$work/content/scenes/Title.json")

cat > "$work/script" <<STEPS
wait $(python3 -c "print($fade + 1)")
screenshot $shots/title.png
dump
wait 8
screenshot $shots/after-click.png
dump
quit
STEPS

# EigoBtn1 sits at (270, 1680) of the 1080x1920 virtual screen: (135, 840) in the default 540x960 window.
in_window bash -c '
  set -u
  . .ci/lib/window.sh
  dotnet "$1" --script "$2" --data "$3" --content "$7" --system-language ja >"$4" 2>"$5" &
  game=$!
  wait_until test -s "$6" || { echo "window smoke: no title screenshot after 30 s" >&2; kill "$game"; exit 1; }
  wid=$(game_window)
  xdotool mousemove --window "$wid" 135 840 sleep 0.2 mousedown 1 sleep 0.15 mouseup 1
  wait "$game"
' smoke "$exe" "$work/script" "$work/data" "$work/out" "$work/err" "$shots/title.png" "$work/content" || {
  echo "window smoke: the game failed" >&2; cat "$work/err" >&2; exit 1; }

dumps=$(grep '^{' "$work/out" || true)
[ "$(printf '%s\n' "$dumps" | grep -c '^{')" -eq 2 ] || { echo "window smoke: expected two dumps" >&2; cat "$work/out" "$work/err" >&2; exit 1; }
before=$(printf '%s\n' "$dumps" | sed -n 1p | grep -o '"store":{[^}]*}')
after=$(printf '%s\n' "$dumps" | sed -n 2p | grep -o '"store":{[^}]*}')
case "$before" in *'"Eigo":0'*) ;; *) echo "window smoke: before the click the store should hold Eigo 0: $before" >&2; exit 1;; esac
case "$after" in *'"Eigo":1'*) ;; *) echo "window smoke: the click on English did not reach the game: $after" >&2; cat "$work/err" >&2; exit 1;; esac
for png in title after-click; do
  [ -s "$shots/$png.png" ] || { echo "window smoke: $png.png was not written" >&2; exit 1; }
done

# The title screenshot: taken after the fade, and a picture rather than one flat colour.
shot_time=$(printf '%s\n' "$dumps" | sed -n 1p | sed -nE 's/.*"time":([0-9.]+).*/\1/p')
python3 -c "import sys; sys.exit(0 if float(sys.argv[1]) >= float(sys.argv[2]) else 1)" "$shot_time" "$fade" || {
  echo "window smoke: the title screenshot was taken at $shot_time s, before its $fade s fade had run" >&2; exit 1; }
read -r colours share < <(python3 .ci/png_colours.py "$shots/title.png")
python3 -c "import sys; sys.exit(0 if int(sys.argv[1]) >= 100 and float(sys.argv[2]) < 0.5 else 1)" "$colours" "$share" || {
  echo "window smoke: the title screenshot is (nearly) one flat colour: $colours colours, the commonest on $share of it" >&2; exit 1; }

# The real sound backend opened the (null) device, streamed the music file and closed.
grep -q "sound device open" "$work/err" || { echo "window smoke: the sound device did not open" >&2; cat "$work/err" >&2; exit 1; }
closed=$(grep -o "sound device closed: [0-9]* music stream(s), [0-9.]* s of music played" "$work/err" || true)
streams=$(sed -nE 's/.*closed: ([0-9]+) music.*/\1/p' <<<"$closed")
played=$(sed -nE 's/.*, ([0-9.]+) s of music.*/\1/p' <<<"$closed")
python3 -c "import sys; sys.exit(0 if int(sys.argv[1] or 0) >= 1 and float(sys.argv[2] or 0) > 0 else 1)" "$streams" "$played" || {
  echo "window smoke: the sound backend did not stream the title music and close: ${closed:-no closing line}" >&2; cat "$work/err" >&2; exit 1; }

echo "window smoke: title shown after its fade ($colours colours), real click on English stored Eigo 1," \
  "sound streamed ($played s of music) and closed; screenshots in $shots"
