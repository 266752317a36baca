#!/usr/bin/env bash
# Runs every scene generator under content/scenes/tools/ (each script with a main) on a copy of the
# content folder, and fails when a committed scene file differs from what the generators write now,
# or a generator writes a scene that is not committed.
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r content "$work/content"
ran=0
for script in "$work"/content/scenes/tools/*.py; do
  [ -e "$script" ] || continue
  # Modules that generators import (helpers with no main of their own) are not run by themselves.
  grep -q "__main__" "$script" || continue
  python3 "$script" >/dev/null || { echo "scene generators: $(basename "$script") failed" >&2; exit 1; }
  ran=$((ran + 1))
done
[ "$ran" -gt 0 ] || { echo "scene generators: none found under content/scenes/tools/" >&2; exit 1; }
if ! diff -r -q --exclude tools --exclude __pycache__ content/scenes "$work/content/scenes" >"$work/diff"; then
  echo "scene generators: the committed scenes differ from what the generators write; run them and commit the result:" >&2
  sed -E -e "s|^Files content/(.*) and .* differ$|  \1: differs|" \
         -e "s|^Only in $work/content/scenes(/?)(.*): (.*)$|  scenes/\2\1\3: written by a generator but not committed|" \
         -e "s|^Only in content/scenes(/?)(.*): (.*)$|  scenes/\2\1\3: committed but no generator writes it|" "$work/diff" >&2
  exit 1
fi
echo "scene generators: $ran generator(s) ran; every committed scene is what they write"
