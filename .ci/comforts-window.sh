#!/usr/bin/env bash
# Day 1 in the real window under Xvfb, read with real key presses only (see comforts-window.py): the
# backlog opened with Page Up and photographed, F12 writes a PNG into the pictures folder, Escape closes
# the backlog, arrows and Enter answer the choices; a second run skips the now read day 1 with Ctrl held.
# Screenshots go to out/comforts/ (or $COMFORTS_OUT).
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/lib/window.sh
window_check "comforts window" xvfb-run xdotool python3
window_shots "${COMFORTS_OUT:-out/comforts}"
mkdir -p "$work/data" "$work/home"
xvfb-run -a -s "-screen 0 1280x1024x24" python3 .ci/comforts-window.py "$exe" "$shots" "$work/data" "$work/home" || {
  echo "comforts window: failed" >&2; cat "$work/err" >&2 2>/dev/null; exit 1; }
