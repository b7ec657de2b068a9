#!/usr/bin/env bash
# Remakes the pictures in docs/ that the game takes of itself: --screenshot runs (a level, the automatic player, a
# scene, a frame count), with the progress and user settings each picture needs, and a few played in the real
# window with xdotool (a key or a click at a chosen moment). Run from anywhere; it builds the game first and draws
# on a virtual screen of its own.
#   usage: tools/docs/pictures.sh [NAME...]     e.g. tools/docs/pictures.sh screens-menu pause-card   (none: all)
# Needs xvfb, xdotool, imagemagick and sqlite3 (apt-get install -y xvfb xdotool imagemagick sqlite3).
# Left to their own makers: docs/clip.gif, replay-*.png, options/palette/controller pictures, the editor's,
# difficulty.png (verify-levels --plot), soak-memory.png (tools/reliability/soak.sh), art-sheet.png (ContentGen).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
docs="$root/docs"
work=$(mktemp -d)
dotnet build "$root/src/Desktop" -c Release -v quiet -nologo >/dev/null
dll="$root/src/Desktop/bin/Release/net10.0/TileRunner.dll"

disp=":$((100 + RANDOM % 800))"
Xvfb "$disp" -screen 0 1280x1024x24 >/dev/null 2>&1 & xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 1
export DISPLAY="$disp" LIBGL_ALWAYS_SOFTWARE=1

# A data folder holding these progress keys (NAME=INT ...), as the store writes them.
data() {
  local dir="$work/data-$RANDOM$RANDOM"
  mkdir -p "$dir"
  local sql="CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;"
  for kv in "$@"; do sql+="INSERT INTO prefs VALUES ('${kv%%=*}', 0, ${kv#*=});"; done
  sqlite3 "$dir/prefs.db" "$sql"
  echo "$dir"
}

# A config folder whose user settings are this JSON.
config() {
  local dir="$work/config-$RANDOM$RANDOM"
  mkdir -p "$dir/TileRunner"
  printf '%s\n' "$1" > "$dir/TileRunner/settings.json"
  echo "$dir"
}

# shot OUT DATA CONFIG ARGS...: the game's own screenshot after the frames the arguments ask for.
shot() {
  local out=$1 dat=$2 cfg=$3; shift 3
  XDG_CONFIG_HOME="$cfg" dotnet "$dll" --seed 1 --data-dir "$dat" --screenshot "$out" "$@" >"$work/game.log" 2>&1 || { cat "$work/game.log" >&2; return 1; }
}

# grab WINDOW FILE: the window's picture; a grab the X server refuses midway (it happens now and then) is tried again.
grab() { import -window "$1" "$2" 2>/dev/null || { sleep 0.2; import -window "$1" "$2"; }; }

# play OUT DATA CONFIG STEPS ARGS...: the game in its window; STEPS (shell words run after the window is up: "key p",
# "click X Y", "wait S", "grab FILE") are what a player does, in window pixels; the last picture taken is OUT.
play() {
  local out=$1 dat=$2 cfg=$3 steps=$4; shift 4
  XDG_CONFIG_HOME="$cfg" dotnet "$dll" --seed 1 --data-dir "$dat" "$@" >"$work/game.log" 2>&1 &
  local game=$! win="" i
  for i in $(seq 1 100); do
    win=$(xdotool search --name '^TileRunner' 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.1
  done
  [ -n "$win" ] || { cat "$work/game.log" >&2; kill "$game"; return 1; }
  local words=($steps) k=0
  while [ $k -lt ${#words[@]} ]; do
    case ${words[$k]} in
      key) xdotool key --window "$win" "${words[$((k + 1))]}"; k=$((k + 2)) ;;
      click) xdotool mousemove --window "$win" "${words[$((k + 1))]}" "${words[$((k + 2))]}" click 1; k=$((k + 3)) ;;
      wait) sleep "${words[$((k + 1))]}"; k=$((k + 2)) ;;
      grab) grab "$win" "${words[$((k + 1))]}"; k=$((k + 2)) ;;
    esac
  done
  grab "$win" "$out"
  kill "$game" 2>/dev/null || true
  wait "$game" 2>/dev/null || true
}

# side OUT IN...: pictures side by side, a thin rule between them.
side() {
  local out=$1; shift
  convert "$@" -bordercolor '#202230' -border 2x0 +append -shave 2x0 "$out"
}

plain=$(config '{}')
# The help panel long dismissed: what a returning player sees.
seen() { data HelpPanel=1 "$@"; }

want() { [ ${#names[@]} -eq 0 ] && return 0; local n; for n in "${names[@]}"; do [ "$n" = "$1" ] && return 0; done; return 1; }
names=("$@")
made=()
pic() { # pic NAME: true when NAME is to be made; notes it
  want "$1" || return 1
  made+=("$1")
  echo "docs/$1.png" >&2
}

if pic screenshot; then shot "$docs/screenshot.png" "$(data)" "$plain"; fi
if pic screens-menu; then shot "$docs/screens-menu.png" "$(seen)" "$plain" --frames 88; fi
if pic screens-run; then shot "$docs/screens-run.png" "$(seen)" "$plain" --frames 260 --level 2 --autoplay; fi
if pic run-banner-outside; then shot "$docs/run-banner-outside.png" "$(seen)" "$plain" --frames 300 --level 2 --autoplay; fi
if pic run-early-turn; then shot "$docs/run-early-turn.png" "$(seen)" "$(config '{ "AutoPlayTap": "first" }')" --frames 225 --level 1 --autoplay; fi
if pic feedback-turn; then shot "$docs/feedback-turn.png" "$(seen)" "$plain" --frames 228 --level 1 --autoplay; fi
if pic feedback-diamond; then shot "$docs/feedback-diamond.png" "$(seen)" "$plain" --frames 109 --level 1 --autoplay; fi
if pic feedback-level-ribbon; then shot "$docs/feedback-level-ribbon.png" "$(seen)" "$plain" --frames 550 --level 1 --autoplay; fi

# The level map's first page on a first launch, its third with level 31 reached, and the menu's level screen.
if pic screens-map-page1; then shot "$docs/screens-map-page1.png" "$(seen)" "$plain" --frames 60 --scene LevelGame; fi
if pic screens-map-page3; then shot "$docs/screens-map-page3.png" "$(seen ValueMaxLevel=31 DiamondTotal=412)" "$plain" --frames 60 --scene LevelGame; fi
if pic screens-level-menu; then
  shot "$docs/screens-level-menu.png" "$(seen ValueMaxLevel=31 DiamondTotal=412)" "$(config '{ "Menu": { "Opens": "Level" } }')" --frames 88
fi
# The map's last page with level 137 reached and with level 144; the map after a fall 36 % along level 1.
if pic map-three-digits; then
  shot "$work/map137.png" "$(seen ValueMaxLevel=137)" "$plain" --frames 60 --scene LevelGame
  shot "$work/map144.png" "$(seen ValueMaxLevel=144)" "$plain" --frames 60 --scene LevelGame
  side "$docs/map-three-digits.png" "$work/map137.png" "$work/map144.png"
fi
if pic feedback-map-share; then play "$docs/feedback-map-share.png" "$(seen)" "$plain" "wait 7 click 50 703 wait 1.2" --level 1; fi
# The help panel a first run opens with.
if pic screens-help; then shot "$docs/screens-help.png" "$(data)" "$plain" --frames 90 --level 1; fi

# Levels as the world draws them, early, in the middle and late, and the finale's roster of runners at its end.
if pic levels-early; then shot "$docs/levels-early.png" "$(seen)" "$plain" --frames 330 --level 2 --autoplay; fi
if pic levels-middle; then shot "$docs/levels-middle.png" "$(seen)" "$plain" --frames 330 --level 60 --autoplay; fi
if pic levels-late; then shot "$docs/levels-late.png" "$(seen)" "$plain" --frames 330 --level 130 --autoplay; fi
if pic levels-runners; then shot "$docs/levels-runners.png" "$(seen)" "$plain" --frames 700 --level 145 --autoplay; fi

# Three zones' themes; a turn lit green under the HUD; the view turning and turned, in both of its modes; level 1 and
# level 80 in their tile skins.
if pic run-themes; then
  for l in 20 60 102; do shot "$work/theme$l.png" "$(seen)" "$plain" --frames 300 --level $l --autoplay; done
  side "$docs/run-themes.png" "$work/theme20.png" "$work/theme60.png" "$work/theme102.png"
fi
if pic run-turn-green; then shot "$docs/run-turn-green.png" "$(seen)" "$plain" --frames 254 --level 8 --autoplay; fi
if pic run-view-turned; then
  shot "$work/v1a.png" "$(seen)" "$plain" --frames 232 --level 1 --autoplay
  shot "$work/v1b.png" "$(seen)" "$plain" --frames 290 --level 1 --autoplay
  shot "$work/v4a.png" "$(seen)" "$plain" --frames 232 --level 4 --autoplay
  shot "$work/v4b.png" "$(seen)" "$plain" --frames 290 --level 4 --autoplay
  side "$docs/run-view-turned.png" "$work/v1a.png" "$work/v1b.png" "$work/v4a.png" "$work/v4b.png"
fi
if pic run-level80-skin; then
  shot "$work/skin1.png" "$(seen)" "$plain" --frames 228 --level 1 --autoplay
  shot "$work/skin80.png" "$(seen)" "$plain" --frames 228 --level 80 --autoplay
  side "$docs/run-level80-skin.png" "$work/skin1.png" "$work/skin80.png"
fi

# The pause card over a run, and the game-over panel of level 12 (nobody taps: the runner leaves the path at its first
# turn) with what its buttons open: the map zoomed out, the runners, the snail shop.
if pic pause-card; then play "$docs/pause-card.png" "$(seen)" "$plain" "wait 5 key p wait 0.6" --level 2 --autoplay; fi
over="wait 7"
if pic flow-gameover; then play "$docs/flow-gameover.png" "$(seen)" "$plain" "$over" --level 12; fi
if pic flow-zoom; then play "$docs/flow-zoom.png" "$(seen)" "$plain" "$over click 406 710 wait 1.2" --level 12; fi
if pic flow-picker; then play "$docs/flow-picker.png" "$(seen ValueMaxLevel=40)" "$plain" "$over click 350 490 wait 1" --level 12; fi
if pic flow-shop; then play "$docs/flow-shop.png" "$(seen DiamondTotal=230)" "$plain" "$over click 114 490 wait 1" --level 12; fi
if pic flow-gameover-entrance; then
  play "$work/e6.png" "$(seen)" "$plain" "wait 3.1 grab $work/e1.png grab $work/e2.png grab $work/e3.png grab $work/e4.png grab $work/e5.png wait 1" --level 12
  side "$docs/flow-gameover-entrance.png" "$work"/e[1-6].png
  convert "$docs/flow-gameover-entrance.png" -resize 50% "$docs/flow-gameover-entrance.png"
fi
# The panel's other ways: the runners ticked in the picker, the shop before and after a trade and the snails a
# video earns, the leaderboards, a video asked for with no network, the house's rewarded video.
if pic roster-picker; then
  play "$docs/roster-picker.png" "$(seen ValueMaxLevel=30)" "$plain" "$over click 343 480 wait 1 click 356 274 wait 0.3 click 178 274 wait 0.3 click 356 180 wait 0.6" --level 12
fi
if pic roster-shop; then
  play "$work/shop3.png" "$(seen DiamondTotal=450)" "$plain" "$over click 105 480 wait 1 grab $work/shop1.png click 336 486 wait 0.6 grab $work/shop2.png click 336 556 wait 5.2 click 400 47 wait 0.6" --level 12
  side "$docs/roster-shop.png" "$work/shop1.png" "$work/shop2.png" "$work/shop3.png"
fi
if pic flow-snail-earned; then play "$docs/flow-snail-earned.png" "$(seen)" "$plain" "$over click 330 703 wait 5.2 click 400 47 wait 0.6" --level 12; fi
if pic services-rewarded; then play "$docs/services-rewarded.png" "$(seen)" "$plain" "$over click 330 703 wait 1" --level 12; fi
if pic services-no-network; then play "$docs/services-no-network.png" "$(seen)" "$plain" "$over click 330 703 wait 0.8" --level 12 --offline; fi
if pic services-leaderboard; then play "$docs/services-leaderboard.png" "$(seen)" "$plain" "$over click 120 703 wait 1.2" --level 12; fi
# With house ads turned off no video comes, and the dialog says so.
if pic services-no-video; then
  play "$docs/services-no-video.png" "$(seen)" "$(config '{ "Ads": { "Client": "None" } }')" "$over click 330 703 wait 0.8" --level 12
fi
# The menu's share button where no mail program takes the picture: the notice says where it went.
if pic services-shared; then play "$docs/services-shared.png" "$(seen)" "$plain" "wait 3 click 420 748 wait 1" ; fi
# A tap a little before level 1's first arrow: the fall and the panel that says how early it came.
if pic feedback-game-over-early; then play "$docs/feedback-game-over-early.png" "$(seen)" "$plain" "wait 3.45 key space wait 3.5" --level 1; fi
# Finishing level 35 brings a new runner: its card coming in.
if pic roster-unlock; then
  for f in 960 990 1030; do shot "$work/unlock$f.png" "$(seen ValueMaxLevel=35)" "$plain" --frames $f --level 35 --autoplay; done
  side "$docs/roster-unlock.png" "$work/unlock960.png" "$work/unlock990.png" "$work/unlock1030.png"
fi
# The house banner under a run.
if pic services-banner; then shot "$docs/services-banner.png" "$(seen)" "$plain" --frames 240 --level 3 --autoplay; fi

echo "made ${#made[@]} pictures" >&2
