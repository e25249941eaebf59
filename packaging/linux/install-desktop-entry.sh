#!/bin/sh
# Adds Zabu to the desktop's menu for this user: the menu entry (pointing at this folder), the icons
# and the AppStream metadata go under ~/.local/share. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/metainfo"
sed "s|^Exec=.*|Exec=\"$here/Zabu.Desktop\"|" "$here/share/applications/org.zabu.Zabu.desktop" > "$data/applications/org.zabu.Zabu.desktop"
cp -R "$here/share/icons" "$data/"
cp "$here/share/metainfo/org.zabu.Zabu.metainfo.xml" "$data/metainfo/"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Zabu is in the menu; start it from there or with $here/Zabu.Desktop"
