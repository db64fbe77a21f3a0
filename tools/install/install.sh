#!/bin/sh
# Installs this Cluckworks folder for the current user: the game under ~/.local/share/cluckworks-game,
# the command ~/.local/bin/cluckworks, a menu entry and its icon. Run it again to update; uninstall.sh removes it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
dest="$data/cluckworks-game"
bin="$HOME/.local/bin"

mkdir -p "$dest" "$bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
# Copy into a fresh folder, then swap it in, so a failed copy never leaves half a game.
rm -rf "$dest.new"
cp -R "$here/." "$dest.new"
rm -rf "$dest.old"
[ -d "$dest" ] && mv "$dest" "$dest.old"
mv "$dest.new" "$dest"
rm -rf "$dest.old"

ln -sf "$dest/cluckworks" "$bin/cluckworks"
cp "$here/cluckworks.png" "$data/icons/hicolor/256x256/apps/cluckworks.png"
# The menu entry starts the installed program by its full path, quoted as menu entries want whatever the path holds:
# \ " ` $ escaped inside the quotes, % doubled, then every backslash doubled again (the entry's own string escape).
exec_arg=$(printf '%s' "$dest/cluckworks" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
EXEC_LINE="Exec=\"$exec_arg\"" awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' \
  "$here/cluckworks.desktop" > "$data/applications/cluckworks.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Cluckworks is installed: start it from the menu, or run $bin/cluckworks"
echo "Your farm is saved in ${XDG_DATA_HOME:-$HOME/.local/share}/cluckworks"
