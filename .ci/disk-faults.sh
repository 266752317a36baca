#!/usr/bin/env bash
# The save file on a full disk and on a folder that turns read-only mid-run (a small tmpfs as the data
# folder; needs root, as CI has): every save that fails says so, the game plays on with the change kept,
# and the next save that can write stores it; nothing is lost and the file is never half written.
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIG:-Release}
exe="src/Desktop/bin/$config/net10.0/YuraneDiary.dll"
[ -f "$exe" ] || { echo "disk faults: $exe is missing; build first" >&2; exit 1; }
work=$(mktemp -d)
data="$work/data"
mkdir -p "$data"
mount -t tmpfs -o size=256k tmpfs "$data" || { echo "disk faults: cannot mount a small tmpfs (run as root)" >&2; exit 1; }
trap 'umount -l "$data" 2>/dev/null; rm -rf "$work"' EXIT

stored() { python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['ints'].get('Eigo'))" "$data/store.json"; }
fail() { echo "disk faults: $*" >&2; cat "$work/err" >&2 || true; exit 1; }

mkfifo "$work/in"
dotnet "$exe" --headless --script - --data "$data" --system-language ja <"$work/in" >"$work/out" 2>"$work/err" &
game=$!
exec 3>"$work/in"
step() { printf '%s\n' "$@" >&3; sleep 1.5; }

step "frames 2" "call GameStart.EigoOn" "frames 2"
[ "$(stored)" = 1 ] || fail "the first save did not land: Eigo is $(stored)"

# A full disk: the save fails with a message, the game keeps the change and plays on.
dd if=/dev/zero of="$data/filler" bs=4k 2>/dev/null || true
step "call GameStart.EigoOff" "frames 2" "dump"
grep -q "progress not saved" "$work/err" || fail "a save on a full disk said nothing"
[ "$(stored)" = 1 ] || fail "the file changed on a full disk: Eigo is $(stored)"
kill -0 "$game" || fail "the game ended on a full disk"

# Room again: the next save stores the kept change with the new one.
rm -f "$data/filler"
step "call GameStart.EigoOn" "call GameStart.EigoOff" "frames 2"
[ "$(stored)" = 0 ] || fail "after the disk had room again Eigo is $(stored), not 0"

# The folder turns read-only: saves fail and say so; the quit after it is writable again stores the change.
mount -o remount,ro "$data"
before=$(grep -c "progress not saved" "$work/err")
step "call GameStart.EigoOn" "frames 2"
[ "$(grep -c "progress not saved" "$work/err")" -gt "$before" ] || fail "a save on a read-only folder said nothing"
[ "$(stored)" = 0 ] || fail "the file changed on a read-only folder"
mount -o remount,rw "$data"
step "quit"
exec 3>&-
wait "$game" || fail "the game did not end in order (exit $?)"
[ "$(stored)" = 1 ] || fail "the change kept through the read-only time was lost: Eigo is $(stored)"
ls "$data" | grep -q "tmp-" && fail "a temporary file was left: $(ls "$data")"
echo "disk faults: a full disk and a read-only folder each failed their saves with a message, nothing was lost, the next save stored it"
