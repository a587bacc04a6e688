#!/bin/sh
# Puts Bolt & Bubbles in this user's desktop menu (no root needed): the icon in every size and a menu entry
# that starts the game from this folder. Run it again after moving the folder; uninstall.sh takes it out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/bolt-bubbles.png" "$data/icons/hicolor/$size/apps/bolt-bubbles.png"
done
mkdir -p "$data/applications"
# The desktop entry's Exec quotes the path: ", `, $ get a backslash, a backslash becomes four, % doubles.
exec_path=$(printf '%s' "$here/BoltBubbles" | sed 's/\\/\\\\\\\\/g; s/["`$]/\\&/g; s/%/%%/g')
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/bolt-bubbles.desktop" > "$data/applications/bolt-bubbles.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Bolt & Bubbles is in the desktop's menu (Games). To start it from here: $here/BoltBubbles"
