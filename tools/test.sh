#!/usr/bin/env bash
# The one test command: builds the solution and runs every test, the window test included. That test opens
# the real game window, so a machine without a display gets what it lacks: Xvfb as a virtual screen and Mesa's
# software OpenGL, installed from Debian's packages when missing (as root, or through sudo), then a private
# Xvfb on a free display for the length of the run. The kill loop's check needs the sqlite3 shell, and the published
# build's test the AppStream and desktop-entry validators, installed the same way.
set -euo pipefail
cd "$(dirname "$0")/.."

config="${CONFIG:-Release}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# Software rendering everywhere: no test depends on the machine's graphics card.
export LIBGL_ALWAYS_SOFTWARE=1

have_lib() {
  { ldconfig -p 2>/dev/null || /sbin/ldconfig -p 2>/dev/null; } | grep -q "[[:space:]]$1 "
}

# What the window needs at run time (MonoGame ships its own SDL2 and OpenAL), library by library.
missing=()
have_lib libX11.so.6 || missing+=(libx11-6)
have_lib libXext.so.6 || missing+=(libxext6)
have_lib libXcursor.so.1 || missing+=(libxcursor1)
have_lib libXi.so.6 || missing+=(libxi6)
have_lib libXrandr.so.2 || missing+=(libxrandr2)
have_lib libXtst.so.6 || missing+=(libxtst6)
have_lib libGL.so.1 || missing+=(libgl1)
have_lib libGLX_mesa.so.0 || missing+=(libglx-mesa0)
compgen -G "/usr/lib/*/dri/swrast_dri.so" >/dev/null || compgen -G "/usr/lib/dri/swrast_dri.so" >/dev/null || missing+=(libgl1-mesa-dri)
if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then missing+=(xvfb); fi
# The kill loop's quick form reads the stores it left behind with SQLite's own shell.
command -v sqlite3 >/dev/null 2>&1 || missing+=(sqlite3)
# The published build's test validates its AppStream metainfo and desktop entry with these.
command -v appstreamcli >/dev/null 2>&1 || missing+=(appstream)
command -v desktop-file-validate >/dev/null 2>&1 || missing+=(desktop-file-utils)

if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo="sudo -n"; else sudo="none"; fi
  fi
  if [ "$sudo" = "none" ] || ! command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: missing ${missing[*]} and no way to install them; the tests that need them may be skipped or fail" >&2
  else
    echo "test.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    if ! { $sudo apt-get update -qq && $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; }; then
      echo "test.sh: installing ${missing[*]} failed; the tests that need them may be skipped or fail" >&2
    fi
  fi
fi

xvfb_pid=""
cleanup() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 140); do
    if [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; then continue; fi
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >"/tmp/tilerunner-xvfb-$n.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do
      [ -e "/tmp/.X11-unix/X$n" ] && break
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    if [ -e "/tmp/.X11-unix/X$n" ] && kill -0 "$xvfb_pid" 2>/dev/null; then
      export DISPLAY=":$n"
      echo "test.sh: virtual screen on $DISPLAY"
      break
    fi
    kill "$xvfb_pid" 2>/dev/null || true
    xvfb_pid=""
  done
  [ -n "$xvfb_pid" ] || echo "test.sh: Xvfb would not start; the window test will be skipped" >&2
fi

set +e
dotnet test TileRunner.slnx -c "$config"
status=$?
set -e
exit $status
