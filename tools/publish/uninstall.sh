#!/bin/sh
# Takes Bolt & Bubbles out of this user's desktop menu. The game's folder, saved progress and settings stay.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
rm -f "$data/applications/bolt-bubbles.desktop"
rm -f "$data"/icons/hicolor/*/apps/bolt-bubbles.png
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Bolt & Bubbles is out of the desktop's menu. Delete this folder to remove the game itself."
