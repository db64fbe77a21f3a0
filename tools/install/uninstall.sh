#!/bin/sh
# Removes what install.sh put in place. The saved farm (~/.local/share/cluckworks) is kept.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
rm -rf "$data/cluckworks-game"
rm -f "$HOME/.local/bin/cluckworks" "$data/applications/cluckworks.desktop" "$data/icons/hicolor/256x256/apps/cluckworks.png"
echo "Cluckworks is removed; your saved farm stays in $data/cluckworks"
