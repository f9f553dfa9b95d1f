#!/bin/sh
# Puts SlideMerge into the desktop's application menu (for this user only): a menu entry that starts
# the game from this folder, and its icon. Run it again after moving the folder; remove it with
#   ./install-menu-entry.sh --remove
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$data/applications/slidemerge.desktop
icon=$data/icons/hicolor/256x256/apps/slidemerge.png
if [ "${1:-}" = --remove ]; then
  rm -f "$entry" "$icon"
  echo "SlideMerge's menu entry is removed."
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/slidemerge.png" "$icon"
# The path is quoted for the Exec key: a folder with spaces in its name still starts.
sed -e "s|@EXEC@|\"$here/SlideMerge\"|" -e "s|@ICON@|slidemerge|" "$here/slidemerge.desktop" >"$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "SlideMerge is in the application menu ($entry)."
