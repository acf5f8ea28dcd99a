#!/usr/bin/env bash
# Time to the first drawn frame: the game against a bare Raylib program that opens a window
# and draws one frame, each run N times in turns on one display; both report the time from
# their process's start to the end of their first frame. Needs DISPLAY (run under xvfb-run).
# The game runs as it is shipped: published for linux-x64 with its runtime, compiled ahead of
# time as one composite image, and with the cache of its generated content that the first run
# leaves (the runs share one data folder; the first run of each script is a cold one).
# Build first: dotnet build -c Release bench
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-15}"
data="$(mktemp -d)"
app="$(mktemp -d)"
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained true -o "$app" > /dev/null
bare=() game=()
for i in $(seq "$runs"); do
    bare+=("$(dotnet bench/bin/Release/net10.0/Flipside.Bench.dll --first-frame-bare | sed -n 's/^First frame drawn, \([0-9]*\) ms.*/\1/p')")
    "$app/Flipside" --frames 1 --mute --data-dir "$data" > /dev/null 2>&1
    game+=("$(grep -o 'First frame drawn, [0-9]* ms' "$data/flipside.log" | tail -n 1 | grep -o '[0-9]*')")
done
python3 - "${bare[*]}" "${game[*]}" <<'PY'
import statistics, sys
bare = [int(x) for x in sys.argv[1].split()]
game = [int(x) for x in sys.argv[2].split()]
b, g = statistics.median(bare), statistics.median(game)
print(f"bare window, first frame: median {b:.0f} ms (min {min(bare)}, max {max(bare)}) over {len(bare)} runs")
print(f"the game, first frame:    median {g:.0f} ms (min {min(game)}, max {max(game)}) over {len(game)} runs")
print(f"ratio {g / b:.2f}x (budget: <= 1.2x)")
PY
rm -rf "$data" "$app"
