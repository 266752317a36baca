#!/usr/bin/env bash
# The real window under Xvfb: it shows the title (screenshot), takes a real mouse click on the
# "English" button (xdotool), and the game's dump proves it reacted (the store holds "Eigo": 1).
# Screenshots are kept in out/smoke/ (or $SMOKE_OUT) to be looked at.
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIG:-Release}
exe="src/Desktop/bin/$config/net10.0/YuraneDiary.dll"
[ -f "$exe" ] || { echo "window smoke: $exe is missing; build first" >&2; exit 1; }
for tool in xvfb-run xdotool; do
  command -v "$tool" >/dev/null || { echo "window smoke: $tool is not installed" >&2; exit 1; }
done

shots=$(realpath -m "${SMOKE_OUT:-out/smoke}")
mkdir -p "$shots"
rm -f "$shots"/*.png
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

cat > "$work/script" <<STEPS
frames 30
screenshot $shots/title.png
dump
wait 8
screenshot $shots/after-click.png
dump
quit
STEPS

# EigoBtn1 sits at (270, 1680) of the 1080x1920 virtual screen: (135, 840) in the default 540x960 window.
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  set -u
  dotnet "$1" --script "$2" --data "$3" --system-language ja >"$4" 2>"$5" &
  game=$!
  for _ in $(seq 1 300); do [ -s "$6" ] && break; sleep 0.1; done
  [ -s "$6" ] || { echo "window smoke: no title screenshot after 30 s" >&2; kill "$game"; exit 1; }
  wid=$(xdotool search --sync --onlyvisible --name "Yurane" | head -n 1)
  xdotool mousemove --window "$wid" 135 840 sleep 0.2 mousedown 1 sleep 0.15 mouseup 1
  wait "$game"
' smoke "$exe" "$work/script" "$work/data" "$work/out" "$work/err" "$shots/title.png" || {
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
echo "window smoke: title shown, real click on English stored Eigo 1; screenshots in $shots"
