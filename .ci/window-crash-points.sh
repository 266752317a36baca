#!/usr/bin/env bash
# The files only the window writes, crashed at every stage of a write: the reminder (written at the first
# title start) and the window's own settings (written when it closes). With YURANE_KILL_AT the program
# kills itself at that point; afterwards each file is the old one (before the rename) or the new one
# (from the rename on), and whole.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/lib/window.sh
window_check "window crash points" xvfb-run
printf 'wait 1\nquit\n' > "$work/script"

whole_json() { python3 -c "import json, sys; json.load(open(sys.argv[1], encoding='utf-8'))" "$1"; }

for file in reminder.json window.json; do
  for stage in Created Written Flushed Renamed FolderFlushed; do
    data="$work/data-$file-$stage"
    mkdir -p "$data"
    if [ "$file" = window.json ]; then
      # The old settings: a first run that closes in order writes them.
      in_window dotnet "$exe" --script "$work/script" --data "$data" >/dev/null 2>&1 \
        || { echo "$check: the first run failed" >&2; exit 1; }
      old=$(sha256sum "$data/$file" | cut -d' ' -f1)
    fi
    set +e
    YURANE_KILL_AT="$file:$stage" in_window dotnet "$exe" --script "$work/script" --data "$data" >/dev/null 2>"$work/err"
    code=$?
    set -e
    [ "$code" -ne 0 ] || { echo "$check: $file at $stage: the program was not killed" >&2; cat "$work/err" >&2; exit 1; }
    case "$stage" in
      Created|Written|Flushed)
        if [ "$file" = window.json ]; then
          [ "$(sha256sum "$data/$file" | cut -d' ' -f1)" = "$old" ] || { echo "$check: $file at $stage is not the old file" >&2; exit 1; }
        else
          [ ! -e "$data/$file" ] || { echo "$check: $file at $stage exists before its first rename" >&2; exit 1; }
        fi ;;
      *)
        # From the rename on it is the new file (for the settings the same size and place may give the same bytes).
        whole_json "$data/$file" || { echo "$check: $file at $stage is not whole" >&2; exit 1; } ;;
    esac
  done
done
echo "$check: the reminder and the window settings, crashed at each of 5 stages of a write, were old or new and whole"
