#!/usr/bin/env sh
# Puts TileRunner in the desktop's menu for this user: the desktop entry (starting the game from this folder), its
# icons and its AppStream metainfo, under $XDG_DATA_HOME (~/.local/share). Run it again after moving the folder;
# run it with --remove to take them out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
id=com.tilerunner.game

if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  find "$data/icons/hicolor" -name "$id.png" -delete 2>/dev/null || true
  echo "TileRunner taken out of the menu"
  exit 0
fi

mkdir -p "$data/applications" "$data/metainfo"
# The desktop entry's Exec: the path quoted, with the characters the format escapes inside quotes escaped.
exec_path=$(printf '%s' "$here/TileRunner" | sed 's/[\\"`$]/\\&/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" >/dev/null 2>&1 || true
echo "TileRunner is in the menu (entry $data/applications/$id.desktop)"
