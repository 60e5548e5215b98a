#!/bin/sh
# Installs Airtime for this user under ~/.local: the game in ~/.local/lib/airtime, the command ~/.local/bin/airtime,
# and its entry, icon and software-centre description in the desktop's menus. Nothing outside your home folder is
# touched and no administrator rights are needed. ./uninstall.sh takes it away again.
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
id=example.airtime.Airtime
lib="$HOME/.local/lib/airtime"
bin="$HOME/.local/bin"
share="${XDG_DATA_HOME:-$HOME/.local/share}"

if [ ! -x "$here/airtime" ] || [ ! -d "$here/share" ]; then
    echo "install.sh: run it from the unpacked Airtime folder (airtime and share/ beside it)." >&2
    exit 1
fi

# A fresh copy of the game's folder: files of an older version do not linger.
if [ "$here" != "$lib" ]; then
    rm -rf "$lib.new"
    mkdir -p "$lib.new"
    cp -R "$here/." "$lib.new/"
    rm -rf "$lib"
    mv "$lib.new" "$lib"
fi

mkdir -p "$bin" "$share/applications" "$share/metainfo" "$share/icons/hicolor/256x256/apps" "$share/icons/hicolor/512x512/apps"
ln -sf "$lib/airtime" "$bin/airtime"

# The menu starts the game by its full path, so it works whether or not ~/.local/bin is on the PATH.
sed "s|^Exec=.*|Exec=\"$lib/airtime\"|" "$lib/share/applications/$id.desktop" >"$share/applications/$id.desktop"
cp "$lib/share/metainfo/$id.metainfo.xml" "$share/metainfo/"
cp "$lib/share/icons/hicolor/256x256/apps/$id.png" "$share/icons/hicolor/256x256/apps/"
cp "$lib/share/icons/hicolor/512x512/apps/$id.png" "$share/icons/hicolor/512x512/apps/"

# Desktops that keep caches of menus and icons see the new entry at once; the others find it on their own.
if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$share/applications" 2>/dev/null || true
fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$share/icons/hicolor/index.theme" ]; then
    gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
fi

echo "Airtime is installed in $lib."
echo "Start it from your desktop's menu (Games), or with: $bin/airtime"
case ":$PATH:" in
    *":$bin:"*) ;;
    *) echo "($bin is not on your PATH; add it to start the game with just: airtime)" ;;
esac
echo "To remove it: $lib/uninstall.sh"
