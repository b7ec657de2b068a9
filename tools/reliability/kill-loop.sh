#!/usr/bin/env bash
# Kills the game and the store writer with SIGKILL at random moments, N times each, and checks what survives.
#   usage: tools/reliability/kill-loop.sh [N=100]
# Each round, on fresh data folders:
#  1. the game, headless, plays level 1 on with the automatic player and is killed at a random moment; the store
#     must then pass SQLite's integrity check and open in the game again with no error and nothing moved aside;
#  2. tools/StoreWriter sets keys and prints each one only after its set returned, and is killed at a random
#     moment; every key it printed must be in the store with its value.
# Prints one line per round and a summary; exits non-zero when any key was lost or any store was damaged.
set -uo pipefail
cd "$(dirname "$0")/../.."
n="${1:-100}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
command -v sqlite3 >/dev/null || { echo "kill-loop: needs the sqlite3 command (Debian package sqlite3) to read the stores" >&2; exit 2; }
dotnet build src/Desktop -c Release -v q -nologo >/dev/null || { echo "kill-loop: the game does not build" >&2; exit 2; }
dotnet build tools/StoreWriter -c Release -v q -nologo >/dev/null || { echo "kill-loop: the store writer does not build" >&2; exit 2; }
game=src/Desktop/bin/Release/net10.0/TileRunner.dll
writer=tools/StoreWriter/bin/Release/net10.0/TileRunner.StoreWriter.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

pause() { # a random pause between $1 and $2 milliseconds
  local ms=$(( $1 + RANDOM % ($2 - $1 + 1) ))
  sleep "$(printf '%d.%03d' $((ms / 1000)) $((ms % 1000)))"
}

lost=0; corrupt=0; acked_total=0
for round in $(seq 1 "$n"); do
  d="$work/$round"; mkdir -p "$d/game" "$d/writer"
  dotnet "$game" --headless --frames 100000000 --autoplay --level 1 --data-dir "$d/game" >"$d/game.out" 2>&1 &
  pid=$!
  pause 300 2500
  kill -KILL "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  bad=""
  if [ -f "$d/game/prefs.db" ]; then
    check="$(sqlite3 "$d/game/prefs.db" 'PRAGMA integrity_check;' 2>&1)"
    [ "$check" = "ok" ] || bad="integrity: $check"
  fi
  if ! dotnet "$game" --headless --frames 2 --data-dir "$d/game" >"$d/reopen.out" 2>&1; then bad="$bad reopen exit non-zero"; fi
  if grep -qiE 'unreadable|corrupt|unhandled|exception' "$d/reopen.out"; then bad="$bad reopen: $(grep -iE 'unreadable|corrupt|unhandled|exception' "$d/reopen.out" | head -1)"; fi
  if compgen -G "$d/game/*.corrupt-*" >/dev/null; then bad="$bad a store was moved aside"; fi
  keys="$(sqlite3 "$d/game/prefs.db" 'SELECT count(*) FROM prefs;' 2>/dev/null || echo 0)"

  dotnet "$writer" "$d/writer" >"$d/acks" 2>"$d/writer.err" &
  pid=$!
  pause 200 1500
  kill -KILL "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  last="$(grep -E '^[0-9]+$' "$d/acks" | tail -1)"
  missing=0
  if [ -n "$last" ]; then
    acked_total=$(( acked_total + last + 1 ))
    # Every acknowledged key with its own value: k<i> = i*7+1 for even i, "v<i>" for odd i.
    missing="$(sqlite3 "$d/writer/prefs.db" "SELECT key, value FROM prefs WHERE key GLOB 'k[0-9]*';" 2>/dev/null \
      | awk -F'|' -v last="$last" '{ i = substr($1, 2) + 0; want = (i % 2 == 0) ? i * 7 + 1 : "v" i; if ($2 == want "") ok[i] = 1 }
        END { m = 0; for (i = 0; i <= last; i++) if (!(i in ok)) m++; print m }')"
    [ -n "$missing" ] || missing=$(( last + 1 ))
  fi
  if [ -f "$d/writer/prefs.db" ]; then
    check="$(sqlite3 "$d/writer/prefs.db" 'PRAGMA integrity_check;' 2>&1)"
    [ "$check" = "ok" ] || bad="$bad writer integrity: $check"
  fi
  lost=$(( lost + missing ))
  [ -z "$bad" ] || corrupt=$(( corrupt + 1 ))
  echo "round $round: game store $keys keys${bad:+, DAMAGED:$bad}; writer acknowledged $(( ${last:--1} + 1 )), lost $missing"
  rm -rf "$d"
done
echo "kill-loop: $n rounds, $acked_total acknowledged writes, $lost lost, $corrupt damaged stores"
[ "$lost" -eq 0 ] && [ "$corrupt" -eq 0 ]
