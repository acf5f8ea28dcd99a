#!/bin/sh
# Starts the Flipside back end from wherever the archive was unpacked; ./flipside-server --help lists the options.
here="$(cd "$(dirname "$0")" && pwd)"
exec "$here/lib/Flipside.Backend" "$@"
