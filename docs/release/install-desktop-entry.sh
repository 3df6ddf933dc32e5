#!/bin/sh
# Puts Quellmoor in the desktop's menu: the icon into the user's icon theme, an entry that starts the
# game from this folder. --remove takes both out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/quellmoor.desktop"
if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    for icon in "$data"/icons/hicolor/*/apps/quellmoor.png; do rm -f "$icon"; done
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
    # The theme's cache would still list the icon: made afresh without it, or dropped where it cannot be
    # (the desktop then reads the folders themselves).
    cache="$data/icons/hicolor/icon-theme.cache"
    if [ -f "$cache" ]; then
        gtk-update-icon-cache -q -f -t "$data/icons/hicolor" >/dev/null 2>&1 || rm -f "$cache"
    fi
    echo "Removed Quellmoor from the menu."
    exit 0
fi
for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$data/icons/hicolor/$size/apps"
    cp "$dir/quellmoor.png" "$data/icons/hicolor/$size/apps/quellmoor.png"
done
mkdir -p "$data/applications"
# The folder may hold spaces or quotes: the path is quoted and escaped as the desktop entry format asks
# (its string escapes come on top of the quoting's, so each escaping backslash is written twice).
exec_path=$(printf '%s' "$here/Quellmoor" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
{ grep -v '^Exec=' "$here/quellmoor.desktop"; printf 'Exec="%s"\n' "$exec_path"; } > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" >/dev/null 2>&1 || true
echo "Quellmoor is in the menu: $entry"
