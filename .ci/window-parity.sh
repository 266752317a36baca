#!/usr/bin/env bash
# The same route through the headless runner and through the window under Xvfb: the dumps must agree
# frame for frame (the hosts share one frame loop and differ only in clock, input and output). The one
# expected difference is the desktop ad stand-in's phone-sized banners (a device scale of 3).
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIG:-Release}
exe="src/Desktop/bin/$config/net10.0/YuraneDiary.dll"
[ -f "$exe" ] || { echo "window parity: $exe is missing; build first" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

{
  echo "frames 1"; echo "set Chapter 1"; echo "load Title"; echo "frames 1"; echo "dump"
  echo "tap StartButton"; echo "tap Chapter2"
  for _ in $(seq 1 40); do echo "frames 5"; echo "dump"; done
  # Day 2 line by line, a click on the advance button and Space in every reading frame.
  for _ in $(seq 1 30); do echo "click 540 1520"; echo "press Space"; echo "frames 1"; echo "dump"; echo "frames 1"; echo "dump"; done
  echo "quit"
} > "$work/route"

dotnet "$exe" --headless --script "$work/route" --data "$work/h" --system-language ja --seed 3 >"$work/headless" 2>"$work/headless.err" ||
  { echo "window parity: the headless run failed" >&2; cat "$work/headless.err" >&2; exit 1; }
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$exe" --script "$work/route" --data "$work/w" --system-language ja --seed 3 \
  >"$work/window" 2>"$work/window.err" || { echo "window parity: the window run failed" >&2; cat "$work/window.err" >&2; exit 1; }

python3 - "$work/headless" "$work/window" <<'PY'
import json, sys
def dumps(path):
    out = []
    for line in open(path, encoding="utf-8"):
        if not line.startswith("{"): continue
        d = json.loads(line)
        d["services"].pop("ads", None)   # phone-sized banners in the window
        d.pop("errors", None)            # the window's own log (font, sound device) is not the game's state
        out.append(d)
    return out
h, w = dumps(sys.argv[1]), dumps(sys.argv[2])
if len(h) != len(w) or len(h) < 100:
    sys.exit(f"window parity: {len(h)} headless dumps against {len(w)} from the window")
for i, (a, b) in enumerate(zip(h, w)):
    if a != b:
        keys = [k for k in a if a[k] != b.get(k)]
        sys.exit(f"window parity: dump {i} (frame {a['frame']}) differs in {keys}")
print(f"window parity: {len(h)} dumps agree frame for frame, the last at {h[-1]['scene']} line {h[-1]['records']['NovelMode.Index']}")
PY
