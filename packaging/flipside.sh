#!/bin/sh
# Starts Flipside from wherever the archive was unpacked.
#   ./flipside [options]              play (./flipside --help lists the options)
#   ./flipside --install-menu-entry   add Flipside to the desktop's menu for this user
here="$(cd "$(dirname "$0")" && pwd)"
if [ "${1:-}" = "--install-menu-entry" ]; then
    apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
    icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons"
    mkdir -p "$apps"
    # Every size the archive carries, each into the icon theme's folder of its size.
    for png in "$here"/icons/hicolor/*/apps/flipside.png; do
        [ -f "$png" ] || continue
        size="$(basename "$(dirname "$(dirname "$png")")")"
        mkdir -p "$icons/hicolor/$size/apps"
        cp "$png" "$icons/hicolor/$size/apps/flipside.png"
    done
    # An archive without them (an older one) still gets the window's size.
    if [ ! -d "$here/icons" ]; then
        mkdir -p "$icons/hicolor/64x64/apps"
        cp "$here/flipside.png" "$icons/hicolor/64x64/apps/flipside.png"
    fi
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons/hicolor" 2>/dev/null || true
    sed "s|^Exec=.*|Exec=\"$here/flipside\"|" "$here/flipside.desktop" > "$apps/flipside.desktop"
    echo "Added $apps/flipside.desktop"
    exit 0
fi
exec "$here/lib/Flipside" "$@"
