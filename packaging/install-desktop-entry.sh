#!/bin/sh
# Adds Gorivo to the desktop's application menu for this user: the icon at every size and a menu entry that
# starts the game from this folder. Run it again after moving the folder; remove with --remove.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/gorivo.desktop"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for icon in "$data"/icons/hicolor/*/apps/gorivo.png; do rm -f "$icon"; done
  echo "Removed the menu entry and icons."
  exit 0
fi
for png in "$here"/icons/gorivo-*.png; do
  size=$(basename "$png" .png); size=${size#gorivo-}
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/gorivo.png"
done
mkdir -p "$data/applications"
# the folder may hold spaces: the Exec key quotes it as desktop entries require
sed -e "s|^Exec=.*|Exec=\"$here/gorivo\"|" -e "s|^Icon=.*|Icon=gorivo|" "$here/gorivo.desktop" > "$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q "$data/icons/hicolor" >/dev/null 2>&1 || true
echo "Gorivo is in the application menu: $entry"
