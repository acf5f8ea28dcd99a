#!/usr/bin/env bash
# The README picture of the Friends panel's "Shared with you": a server on a fresh store where
# two of ada's friends shared a run over its API (one with its replay uploaded), then the game
# in a window under Xvfb, logged in as ada, opening the panel.
set -euo pipefail
source "$(dirname "$0")/screenshot-server.sh"
python3 - "$url" <<'PY'
import base64, json, sys, urllib.request
base = sys.argv[1].rstrip('/')
def call(path, body, headers={}):
    req = urllib.request.Request(base + path, None if body is None else json.dumps(body).encode(), {'Content-Type': 'application/json', **headers}, method='POST')
    return json.load(urllib.request.urlopen(req))
def player(name):
    user = call('/identity/accounts', {'name': name, 'password': 'screenshot-pass'})['userId']
    token = call('/identity/login', {'name': name, 'password': 'screenshot-pass', 'permissions': ['public_profile', 'user_friends']})['accessToken']
    login = call('/Client/LoginWithFacebook', {'TitleId': 'flipside', 'AccessToken': token, 'CreateAccount': True})['data']
    ticket = {'X-Authorization': login['SessionTicket']}
    call('/Client/UpdateUserTitleDisplayName', {'DisplayName': user}, ticket)
    return user, {'Authorization': 'Bearer ' + token}, ticket, login['PlayFabId']
ada, ada_bearer, _, _ = player('ada')
for name, best, replay in [('Wolfeschlegelsteinhausenbergerdorff_Maximiliane', 2870, False), ('dan', 4210, True)]:
    user, bearer, ticket, playfab = player(name)
    call(f'/identity/friends/{user}', None, ada_bearer)
    call(f'/identity/friends/{ada}', None, bearer)
    run = None
    if replay:
        run = call('/Client/StartRun', {}, ticket)['data']['RunId']
    call('/Client/UpdatePlayerStatistics', {'Statistics': [{'StatisticName': 'Default', 'Value': best}]}, ticket)
    if replay:
        call('/Client/UploadReplay', {'RunId': run, 'StatisticName': 'Default', 'Replay': base64.b64encode(b'not a real run').decode()}, ticket)
    share = {'link': f'{base}/players/{playfab}', 'message': 'Flipside', 'distance': best}
    if run:
        share['runId'] = run
    call('/graph/me/feed', share, bearer)
PY
game=(dotnet src/Desktop/bin/Debug/net10.0/Flipside.dll --backend "$url" --data-dir "$data/game")
# Logged in by its dialog; the menu asks for the shared runs and dots the Friends control.
printf '1.5 type ada\n1.8 Tab\n2.0 type screenshot-pass\n2.3 Enter\n' > "$data/login.txt"
xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --script "$data/login.txt" --screenshot docs/screenshot-shared-dot.png --frames 400
# The next start is logged in already: F opens the panel.
printf '2.5 F\n' > "$data/friends.txt"
xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --script "$data/friends.txt" --screenshot docs/screenshot-shared.png --frames 500
