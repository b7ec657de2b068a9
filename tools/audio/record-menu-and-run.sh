#!/usr/bin/env bash
# Records what the game plays over 20 s of the menu and a run into a WAV file, through OpenAL Soft's wave
# backend instead of a sound card, then prints sox's figures for it.
# Usage: bash tools/audio/record-menu-and-run.sh OUT.wav
# The menu plays for 6 s, PLAY and then "PLAY 1" are clicked with xdotool, and the automatic player runs
# level 1 on into level 2 (--level 1 --autoplay). Needs xdotool and sox (apt-get install xdotool sox), and
# Xvfb when there is no display. Runs on a fresh data folder, so the first launch's help panel is shown; its
# close button is clicked as well.
set -eu
cd "$(dirname "$0")/../.."
out=$(readlink -f "${1:?usage: record-menu-and-run.sh OUT.wav}")
work=$(mktemp -d)
conf="$work/alsoft.conf"
printf '[wave]\nfile=%s\n' "$out" > "$conf"
xpid=""
cleanup() { [ -n "$xpid" ] && kill "$xpid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=":$((300 + RANDOM % 300))"
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xpid=$!
  sleep 1
fi
dotnet build -c Release src/Desktop >/dev/null
# PULSE_SERVER tells the game, which looks for a sound server before it opens OpenAL, that one is "there".
PULSE_SERVER="${PULSE_SERVER:-none}" ALSOFT_CONF="$conf" ALSOFT_DRIVERS=wave LIBGL_ALWAYS_SOFTWARE=1 \
  dotnet src/Desktop/bin/Release/net10.0/TileRunner.dll --data-dir "$work/data" --frames 1200 --level 1 --autoplay & game=$!
click() { # x y in the 450x800 window
  local win
  win=$(xdotool search --sync --name '^TileRunner$' | head -1)
  xdotool mousemove --window "$win" "$1" "$2" click 1
}
sleep 6; click 225 594      # PLAY
sleep 1.5; click 225 621    # PLAY 1
sleep 1.5; click 225 700    # the help panel's close, when it is up
wait "$game"
sox "$out" -n stat 2>&1 | grep -E 'Length|Maximum amplitude|Minimum amplitude|RMS +amplitude'
sox "$out" -n stats 2>&1 | grep -E 'Pk lev dB|RMS lev dB'
