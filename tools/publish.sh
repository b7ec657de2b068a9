#!/usr/bin/env bash
# Builds the game to hand out: for each runtime asked for (default: all four), a self-contained folder that needs
# no .NET install, compiled ahead of time (ReadyToRun) where this machine can compile for that target, with content/
# beside the program (the font's OFL licence in content/fonts), THIRD-PARTY-LICENSES.txt for every package shipped,
# and an archive of it. Linux builds also carry the desktop entry, the icons (16 to 512 px) and the AppStream
# metainfo under share/, and install-desktop-entry.sh to put them in the menu.
#
#   usage: tools/publish.sh [--out DIR] [--no-archive] [RID...]
#     RID          linux-x64, win-x64, osx-x64, osx-arm64
#     --out DIR    where to put them (default artifacts/): DIR/RID/TileRunner/ and DIR/TileRunner-VERSION-RID.tar.gz (.zip for Windows)
#     --no-archive the folders only
#
# Run the game as DIR/RID/TileRunner/TileRunner (TileRunner.exe on Windows).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

out=artifacts
archive=1
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    --no-archive) archive=0; shift ;;
    -h|--help) sed -n '2,13p' "$0"; exit 0 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "publish.sh: unknown runtime or option \"$1\" (runtimes: linux-x64 win-x64 osx-x64 osx-arm64)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
version=${version:-0.0.0}

dotnet build tools/Licences -c Release -nologo -v quiet >/dev/null
licences="$root/tools/Licences/bin/Release/net10.0/TileRunner.Licences.dll"

# The methods a start compiles beyond the ahead-of-time code (see Program.RecordStartupCode): recorded by starting the
# build once to its first frame, on a private virtual screen when Xvfb is there (else headless, which lists all but
# the window's own), and kept beside the executable, so a player's first start compiles them on spare cores too.
# Only the build for this machine can be started here; the others record their list at their first start.
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) host_rid=linux-x64 ;;
  *) host_rid=none ;;
esac
record_startup_code() {
  local dir=$1 data screen="" xvfb_pid="" n
  data=$(mktemp -d)
  if command -v Xvfb >/dev/null; then
    for n in $(seq 150 199); do
      [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
      Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
      xvfb_pid=$!
      for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
      if [ -e "/tmp/.X11-unix/X$n" ]; then screen=":$n"; break; fi
      kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; xvfb_pid=""
    done
  fi
  if [ -n "$screen" ]; then
    DISPLAY=$screen LIBGL_ALWAYS_SOFTWARE=1 timeout 120 "$dir/TileRunner" --exit-after-first-frame --data-dir "$data/d" >/dev/null 2>&1 || true
  else
    timeout 120 "$dir/TileRunner" --headless --frames 2 --data-dir "$data/d" >/dev/null 2>&1 || true
  fi
  [ -n "$xvfb_pid" ] && { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; }
  if [ -s "$data/d/startup.jitprofile" ]; then
    cp "$data/d/startup.jitprofile" "$dir/startup.jitprofile"
  else
    echo "publish.sh: the start-up code of $rid could not be recorded; its first start compiles it as it goes" >&2
  fi
  rm -rf "$data"
}

for rid in "${rids[@]}"; do
  dir="$out/$rid/TileRunner"
  rm -rf "$out/$rid"
  mkdir -p "$dir"
  log="$out/$rid.publish.log"
  # ReadyToRun needs a compiler for the target on this machine; where there is none the build is plain IL, which
  # runs the same and only starts slower.
  if dotnet publish src/Desktop -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$dir" -nologo -v quiet >"$log" 2>&1; then
    how="ReadyToRun"
  else
    echo "publish.sh: $rid could not be compiled ahead of time here ($(grep -m1 -i 'error' "$log" || tail -1 "$log")); publishing it as IL" >&2
    rm -rf "$dir" && mkdir -p "$dir"
    if ! dotnet publish src/Desktop -c Release -r "$rid" --self-contained -p:PublishReadyToRun=false -o "$dir" -nologo -v quiet >"$log" 2>&1; then
      cat "$log" >&2
      echo "publish.sh: publishing $rid failed" >&2
      exit 1
    fi
    how="IL"
  fi
  rm -f "$log"
  [ "$rid" = "$host_rid" ] && record_startup_code "$dir"
  # Debug symbols stay with the build machine.
  find "$dir" -maxdepth 1 -name '*.pdb' -delete
  dotnet "$licences" "$dir" >/dev/null

  if [ "${rid%%-*}" = linux ]; then
    share="$dir/share"
    mkdir -p "$share/applications" "$share/metainfo"
    cp packaging/linux/com.tilerunner.game.desktop "$share/applications/"
    cp packaging/linux/com.tilerunner.game.metainfo.xml "$share/metainfo/"
    for icon in packaging/linux/icons/*/com.tilerunner.game.png; do
      size=$(basename "$(dirname "$icon")")
      mkdir -p "$share/icons/hicolor/$size/apps"
      cp "$icon" "$share/icons/hicolor/$size/apps/"
    done
    cp packaging/linux/install-desktop-entry.sh "$dir/"
    chmod +x "$dir/install-desktop-entry.sh" "$dir/TileRunner"
  fi

  if [ "$archive" = 1 ]; then
    case "$rid" in
      win-*) file="$out/TileRunner-$version-$rid.zip"; rm -f "$file"; (cd "$out/$rid" && zip -qr "$file" TileRunner) ;;
      *) file="$out/TileRunner-$version-$rid.tar.gz"; tar -C "$out/$rid" -czf "$file" TileRunner ;;
    esac
    echo "published $rid ($how) to $dir, archived as $file ($(du -h "$file" | cut -f1))"
  else
    echo "published $rid ($how) to $dir"
  fi
done
