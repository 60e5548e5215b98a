#!/bin/sh
# Removes what install.sh put under ~/.local. Your saves, settings and logs stay where they are (listed at the end);
# delete those folders by hand if you want them gone too.
set -eu

id=example.airtime.Airtime
lib="$HOME/.local/lib/airtime"
bin="$HOME/.local/bin"
share="${XDG_DATA_HOME:-$HOME/.local/share}"

# Only a command that is our link: an airtime of someone else's in ~/.local/bin is left alone.
if [ -L "$bin/airtime" ] && [ "$(readlink "$bin/airtime")" = "$lib/airtime" ]; then
    rm -f "$bin/airtime"
fi
rm -f "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml" \
    "$share/icons/hicolor/256x256/apps/$id.png" "$share/icons/hicolor/512x512/apps/$id.png"
rm -rf "$lib"

if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$share/applications" 2>/dev/null || true
fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$share/icons/hicolor/index.theme" ]; then
    gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
fi

echo "Airtime is removed. Kept: your saves in ${XDG_DATA_HOME:-$HOME/.local/share}/airtime, settings in ${XDG_CONFIG_HOME:-$HOME/.config}/airtime, logs in ${XDG_STATE_HOME:-$HOME/.local/state}/airtime."
