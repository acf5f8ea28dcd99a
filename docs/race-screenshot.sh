#!/usr/bin/env bash
# The README picture of a race: a server on a fresh store with one account, then the game in a
# window under Xvfb, logged in by its dialog, that plays a run (its best and replay go to the
# server) and races that best from its own row on the leaderboard screen. The window draws as
# fast as it can, so how many frames reach the moment just before the flag differs from start
# to start: each start's log tells when the race began and when the picture was taken, and the
# next start draws more or fewer frames until the picture falls while the flag is in view
# (from 35 ahead) and the ghost has not reached it.
set -euo pipefail
source "$(dirname "$0")/screenshot-server.sh"
python3 - "$url" <<'PY'
import json, sys, urllib.request
req = urllib.request.Request(sys.argv[1].rstrip('/') + '/identity/accounts', json.dumps({'name': 'ada', 'password': 'screenshot-pass'}).encode(), {'Content-Type': 'application/json'}, method='POST')
urllib.request.urlopen(req)
PY
frames=3600
for attempt in 1 2 3 4 5 6 7 8; do
    rm -rf "$data/game"
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Desktop/bin/Debug/net10.0/Flipside.dll --backend "$url" --data-dir "$data/game" \
        --script docs/screenshot-race.txt --screenshot docs/screenshot-race.png --frames "$frames" >/dev/null
    # Prints the frames for the next start, or nothing when this picture is the one.
    frames=$(python3 - "$data/game/flipside.log" "$frames" <<'PY'
import re, sys
from datetime import datetime
log = open(sys.argv[1], encoding='utf-8').read().splitlines()
frames = int(sys.argv[2])
def at(pattern):
    for line in log:
        if re.search(pattern, line):
            return datetime.fromisoformat(line.split(' ')[0].replace('Z', '+00:00')).timestamp()
    return None
start, shot = at(r'Flipside starting'), at(r'Screenshot saved')
racing = next((re.search(r'Race: racing ada to (\d+)', l) for l in log if 'Race: racing ada to' in l), None)
if racing is None:
    print(frames + 1200)
    sys.exit()
raced, best = at(r'Race: racing ada to'), int(racing.group(1))
# Seconds into the race: the flag comes into view 35 ahead (10 a second) and is reached at the best.
first, last = max(0.6, (best - 33) / 10), best / 10 - 0.4
want = raced + (first + last) / 2
fps = frames / (shot - start)
print('' if raced + first <= shot <= raced + last else max(100, round(frames + (want - shot) * fps)))
PY
)
    [ -z "$frames" ] && exit 0
    echo "attempt $attempt: the picture missed its moment; next with $frames frames" >&2
done
echo "no picture just before the flag in 8 starts" >&2
exit 1
