#!/usr/bin/env bash
# Screenshots of the web board and a player's page: a server on a fresh store, a few players
# posted over its API, then headless Chromium (the pages have no scripts; --screenshot needs them on).
set -euo pipefail
cd "$(dirname "$0")/.."
data=$(mktemp -d)
profile=$(mktemp -d)
trap 'kill "$server" 2>/dev/null || true; rm -rf "$data" "$profile"' EXIT
dotnet build -v q src/Backend >/dev/null
dotnet src/Backend/bin/Debug/net10.0/Flipside.Backend.dll --urls http://127.0.0.1:0 --data-dir "$data" > "$data/server.log" 2>&1 &
server=$!
until grep -q "listening on" "$data/server.log"; do sleep 0.2; done
url=$(sed -n 's/.*listening on \(http[^ ]*\).*/\1/p' "$data/server.log" | head -n 1)
player=$(python3 - "$url" <<'PY'
import json, sys, urllib.request
base = sys.argv[1].rstrip('/')
def call(path, body, headers={}):
    req = urllib.request.Request(base + path, json.dumps(body).encode(), {'Content-Type': 'application/json', **headers})
    return json.load(urllib.request.urlopen(req))
first = None
for i, (name, best) in enumerate([('Mara', 4210), ('<img src=x onerror=alert(1)>', 3985), ('Jonas K', 3120), ('Ilse', 2870), ('Tomasz', 2204), ('Ren', 1650), ('Aiyana', 990)]):
    # As the game does: the account carries the name, the display name the account's id.
    user = call('/identity/accounts', {'name': name, 'password': 'screenshot-pass'})['userId']
    token = call('/identity/login', {'name': name, 'password': 'screenshot-pass', 'permissions': ['public_profile', 'user_friends']})['accessToken']
    if i == 0:
        call('/graph/me/feed', {'link': base + '/', 'message': 'I ran 4210 in Flipside!'}, {'Authorization': 'Bearer ' + token})
    login = call('/Client/LoginWithFacebook', {'TitleId': 'flipside', 'AccessToken': token, 'CreateAccount': True})['data']
    ticket = {'X-Authorization': login['SessionTicket']}
    call('/Client/UpdateUserTitleDisplayName', {'DisplayName': user}, ticket)
    call('/Client/UpdatePlayerStatistics', {'Statistics': [{'StatisticName': 'Default', 'Value': best}]}, ticket)
    first = first or login['PlayFabId']
print(first)
PY
)
sandbox=(); [ "$(id -u)" = 0 ] && sandbox=(--no-sandbox)
shot() {
    rm -rf "$profile"/*
    chromium --headless --disable-gpu --no-first-run --disable-background-networking --disable-component-update --disable-sync \
        --user-data-dir="$profile" --hide-scrollbars "${sandbox[@]}" \
        --window-size="$2" --screenshot="$PWD/$3" "$1" 2>/dev/null
}
shot "$url" 900,720 docs/screenshot-web-board.png
shot "${url%/}/players/$player" 420,760 docs/screenshot-web-player.png
