#!/usr/bin/env bash
# The movie scene in the real window under Xvfb: once with a video file in the content folder (a test
# picture with a tone, made by ffmpeg here), once without. With the file the window shows its frames;
# without it, the animated card. The card moves by the game's clock alone, so had the video not been
# drawn, the two screenshots would be the same. Screenshots go to out/movie/ (or $MOVIE_OUT).
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/lib/window.sh
window_check "movie window" xvfb-run ffmpeg
window_shots "${MOVIE_OUT:-out/movie}"
# The null sound device: the video's sound really streams.
null_sound

cp -r "src/Desktop/bin/$config/net10.0/content" "$work/with"
cp -r "src/Desktop/bin/$config/net10.0/content" "$work/without"
mkdir -p "$work/with/movies"
ffmpeg -nostdin -loglevel error -f lavfi -i "testsrc2=size=640x360:rate=25:duration=6" \
  -f lavfi -i "sine=frequency=440:duration=6" -pix_fmt yuv420p -shortest -y "$work/with/movies/YuraneM.mp4"

for run in with without; do
  cat > "$work/script-$run" <<STEPS
frames 5
load MovieR
wait 3
screenshot $shots/movie-$run-video.png
dump
quit
STEPS
  in_window dotnet "$exe" --script "$work/script-$run" --data "$work/data-$run" \
    --content "$work/$run" >"$work/out-$run" 2>"$work/err-$run" || {
    echo "movie window: the game failed ($run a video)" >&2; cat "$work/err-$run" >&2; exit 1; }
  grep -q '"scene":"MovieR"' "$work/out-$run" || { echo "movie window: the movie scene did not load ($run a video)" >&2; exit 1; }
  grep -q '"errors":\[\]' "$work/out-$run" || { echo "movie window: errors were logged ($run a video)" >&2; cat "$work/out-$run" >&2; exit 1; }
  if grep -q "could not decode\|cannot be started" "$work/err-$run"; then
    echo "movie window: the video did not play" >&2; cat "$work/err-$run" >&2; exit 1
  fi
  [ -s "$shots/movie-$run-video.png" ] || { echo "movie window: no screenshot ($run a video)" >&2; exit 1; }
done
# The video's sound went to the device while the scene ran (the null device takes samples faster than
# they would play, so this shows only that they went out, not their pace).
streamed=$(sed -nE 's/.*video sound of YuraneM: ([0-9.]+) s streamed.*/\1/p' "$work/err-with" | tail -n 1)
if [ -z "$streamed" ] || ! awk -v s="$streamed" 'BEGIN { exit !(s >= 1.5) }'; then
  echo "movie window: the video's sound did not stream: ${streamed:-no line}" >&2; cat "$work/err-with" >&2; exit 1
fi
if cmp -s "$shots/movie-with-video.png" "$shots/movie-without-video.png"; then
  echo "movie window: the video file was not drawn (the window shows the card either way)" >&2
  exit 1
fi
echo "movie window: a video plays with its sound ($streamed s streamed), the card stands in without one; screenshots in $shots"
