#!/usr/bin/env bash
# The Past Edition's first day in the real window under Xvfb, played as a player would: the title's
# chapter button, the intro and the ad pass-through, then taps line by line (a first tap completes a
# line, the second reads on), a choice, the timed line and the diary page over the story. Screenshots
# of a story line, a line with the heroine, the choice and the diary page go to out/past/ (or $PAST_OUT);
# the game's dump must show the diary's line with no error logged.
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIG:-Release}
exe="src/Desktop/bin/$config/net10.0/YuraneDiary.dll"
[ -f "$exe" ] || { echo "past window: $exe is missing; build first" >&2; exit 1; }
command -v xvfb-run >/dev/null || { echo "past window: xvfb-run is not installed" >&2; exit 1; }

shots=$(realpath -m "${PAST_OUT:-out/past}")
mkdir -p "$shots"
rm -f "$shots"/*.png
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

{
  echo "frames 30"
  echo "tap StartButton"
  echo "tap ChapterR1"
  # The title's 3 s fade, the 27 s intro, the pass-through.
  echo "wait 31.5"
  echo "wait 2.5"
  echo "screenshot $shots/past-line.png"
  for line in $(seq 0 45); do
    case $line in
      12) echo "wait 3.3" ;;                         # the line that runs by itself
      16) printf 'wait 1.5\ntap NextPage\nframes 2\nscreenshot %s\ntap NextPage\nframes 3\n' "$shots/past-heroine.png" ;;
      26) printf 'wait 1.2\nscreenshot %s\ntap Sentaku11A\nframes 3\n' "$shots/past-choice.png" ;;
      44) echo "wait 2.3" ;;                         # the closing fade
      45) echo "wait 4.3" ;;                         # the diary opens
      *) printf 'wait 0.25\ntap NextPage\nframes 1\ntap NextPage\nframes 3\n' ;;
    esac
  done
  echo "wait 1.5"
  echo "screenshot $shots/past-diary.png"
  echo "dump"
  echo "quit"
} > "$work/script"

xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$exe" --script "$work/script" --data "$work/data" --system-language ja \
  >"$work/out" 2>"$work/err" || { echo "past window: the game failed" >&2; cat "$work/err" >&2; exit 1; }
grep -q '"scene":"NovelR"' "$work/out" || { echo "past window: not in the story scene at the end" >&2; cat "$work/out" >&2; exit 1; }
grep -q '"NovelR.I":46' "$work/out" || { echo "past window: the story did not reach the diary's line 46" >&2; cat "$work/out" >&2; exit 1; }
grep -q '"errors":\[\]' "$work/out" || { echo "past window: errors were logged" >&2; cat "$work/out" >&2; exit 1; }
for shot in line heroine choice diary; do
  [ -s "$shots/past-$shot.png" ] || { echo "past window: no screenshot of the $shot" >&2; exit 1; }
done
echo "past window: day 1 read to its diary page in the window; screenshots in $shots"
