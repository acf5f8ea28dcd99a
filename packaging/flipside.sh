#!/bin/sh
# Starts Flipside from wherever the archive was unpacked.
#   ./flipside [options]              play (./flipside --help lists the options)
#   ./flipside --install-menu-entry   add Flipside to the desktop's menu for this user
here="$(cd "$(dirname "$0")" && pwd)"
if [ "${1:-}" = "--install-menu-entry" ]; then
    apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
    icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/64x64/apps"
    mkdir -p "$apps" "$icons"
    cp "$here/flipside.png" "$icons/flipside.png"
    sed "s|^Exec=.*|Exec=\"$here/flipside\"|" "$here/flipside.desktop" > "$apps/flipside.desktop"
    echo "Added $apps/flipside.desktop"
    exit 0
fi
exec "$here/lib/Flipside" "$@"
