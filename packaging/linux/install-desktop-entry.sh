#!/bin/sh
# Adds Broadside to the desktop's application menu for the current user, pointing at this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/assets/icon/broadside.png" "$icons/broadside.png"
# Exec and Path take the full folder, quoted as desktop entries want it.
sed -e "s|^Exec=.*|Exec=\"$here/Broadside\"|" -e "/^Exec=/a Path=$here" "$here/broadside.desktop" > "$apps/broadside.desktop"
chmod 644 "$apps/broadside.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" || true
echo "Broadside is in the application menu ($apps/broadside.desktop)."
