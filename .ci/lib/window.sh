# The set-up the checks in the real window share; sourced by the .ci/*-window.sh scripts, never run.
# Each function that can fail names the check it serves ($check, set by window_check).

# window_check NAME [TOOL...]: names the check, finds the built game ($config, $exe) and the tools it needs,
# and makes its scratch folder ($work, removed on exit).
window_check() {
  check=$1
  shift
  config=${CONFIG:-Release}
  exe="src/Desktop/bin/$config/net10.0/YuraneDiary.dll"
  [ -f "$exe" ] || { echo "$check: $exe is missing; build first" >&2; exit 1; }
  local tool
  for tool in "$@"; do
    command -v "$tool" >/dev/null || { echo "$check: $tool is not installed" >&2; exit 1; }
  done
  work=$(mktemp -d)
  trap 'rm -rf "$work"' EXIT
}

# window_shots FOLDER [keep]: the folder the screenshots go to ($shots), emptied of older ones unless "keep".
window_shots() {
  shots=$(realpath -m "$1")
  mkdir -p "$shots"
  [ "${2:-}" = keep ] || rm -f "$shots"/*.png
}

# A sound device that takes every sample and plays none, so the real backend runs without a sound card.
null_sound() {
  cat > "$work/asound.conf" <<'ALSA'
</usr/share/alsa/alsa.conf>
pcm.!default { type null }
ctl.!default { type null }
ALSA
  export ALSA_CONFIG_PATH="$work/asound.conf"
}

# in_window COMMAND...: runs the command on a virtual screen large enough for the default window.
in_window() {
  xvfb-run -a -s "-screen 0 1280x1024x24" "$@"
}

# Inside in_window's shell (source this file there too):
# wait_until COMMAND...: tries the command every 0.1 s for up to 30 s; fails when it never succeeds.
wait_until() {
  local _
  for _ in $(seq 1 300); do "$@" 2>/dev/null && return 0; sleep 0.1; done
  return 1
}

# game_window: the game's window id, once it shows.
game_window() {
  xdotool search --sync --onlyvisible --name "Yurane" | head -n 1
}
