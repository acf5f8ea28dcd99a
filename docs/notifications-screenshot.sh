#!/usr/bin/env bash
# The README pictures of the bell and its list: a server on a fresh store where, over its API,
# bob (ada's friend) shares a run and challenges her with it and cat asks to be her friend;
# then the game in a window under Xvfb, logged in as ada: the bell counts them, and N opens it.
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
bob, bob_bearer, bob_ticket, bob_playfab = player('bob')
call(f'/identity/friends/{bob}', None, ada_bearer)
call(f'/identity/friends/{ada}', None, bob_bearer)
run = call('/Client/StartRun', {}, bob_ticket)['data']['RunId']
call('/Client/UpdatePlayerStatistics', {'Statistics': [{'StatisticName': 'Default', 'Value': 2870}]}, bob_ticket)
call('/Client/UploadReplay', {'RunId': run, 'StatisticName': 'Default', 'Replay': base64.b64encode(b'not a real run').decode()}, bob_ticket)
call('/graph/me/feed', {'link': f'{base}/players/{bob_playfab}', 'message': 'Flipside', 'distance': 2870, 'runId': run}, bob_bearer)
call('/Client/SendChallenge', {'FriendId': ada, 'Message': 'beat this!'}, bob_ticket)
cat, _, _, _ = player('cat')
call(f'/identity/friends/{ada}', None, {'Authorization': 'Bearer ' + call('/identity/login', {'name': 'cat', 'password': 'screenshot-pass', 'permissions': ['public_profile', 'user_friends']})['accessToken']})
PY
game=(dotnet src/Desktop/bin/Debug/net10.0/Flipside.dll --backend "$url" --data-dir "$data/game")
# Logged in by its dialog; the live channel tells of what waits, and the bell counts it.
printf '1.5 type ada\n1.8 Tab\n2.0 type screenshot-pass\n2.3 Enter\n' > "$data/login.txt"
xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --script "$data/login.txt" --screenshot docs/screenshot-bell.png --frames 500
# The next start is logged in already: N opens the list.
printf '3.0 N\n' > "$data/news.txt"
xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --script "$data/news.txt" --screenshot docs/screenshot-notifications.png --frames 600
