#!/usr/bin/env bash
# Day 1 in the real window under Xvfb, read with real key presses only (see comforts-window.py): the
# backlog opened with Page Up and photographed, F12 writes a PNG into the pictures folder, Escape closes
# the backlog, arrows and Enter answer the choices. Screenshots go to out/comforts/ (or $COMFORTS_OUT).
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIG:-Release}
exe="src/Desktop/bin/$config/net10.0/YuraneDiary.dll"
[ -f "$exe" ] || { echo "comforts window: $exe is missing; build first" >&2; exit 1; }
for tool in xvfb-run xdotool python3; do
  command -v "$tool" >/dev/null || { echo "comforts window: $tool is not installed" >&2; exit 1; }
done
shots=$(realpath -m "${COMFORTS_OUT:-out/comforts}")
mkdir -p "$shots"
rm -f "$shots"/*.png
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/data" "$work/home"
xvfb-run -a -s "-screen 0 1280x1024x24" python3 .ci/comforts-window.py "$exe" "$shots" "$work/data" "$work/home" || {
  echo "comforts window: failed" >&2; cat "$work/err" >&2 2>/dev/null; exit 1; }
