#!/bin/sh
# Adds CrystalKeep to the desktop's application menu for this user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/crystalkeep.png" "$data/icons/hicolor/256x256/apps/crystalkeep.png"
sed -e "s|^Exec=.*|Exec=\"$here/CrystalKeep.Desktop\"|" -e "s|^TryExec=.*|TryExec=$here/CrystalKeep.Desktop|" \
  "$here/crystalkeep.desktop" > "$data/applications/crystalkeep.desktop"
echo "CrystalKeep is in the application menu (entry: $data/applications/crystalkeep.desktop)"
