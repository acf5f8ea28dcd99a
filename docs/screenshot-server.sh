# Sourced by the screenshot scripts that need a server: builds the server and the game, starts
# the server on a fresh store on a free loopback port, and sets $data (removed at exit),
# $server (its pid) and $url (its address).
cd "$(dirname "$0")/.."
data=$(mktemp -d)
trap 'kill "$server" 2>/dev/null || true; rm -rf "$data"' EXIT
dotnet build -v q src/Backend >/dev/null
dotnet build -v q src/Desktop >/dev/null
dotnet src/Backend/bin/Debug/net10.0/Flipside.Backend.dll --urls http://127.0.0.1:0 --data-dir "$data" > "$data/server.log" 2>&1 &
server=$!
until grep -qs "listening on" "$data/server.log"; do sleep 0.2; done
url=$(sed -n 's/.*listening on \(http[^ ]*\).*/\1/p' "$data/server.log" | head -n 1)
