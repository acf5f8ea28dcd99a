#!/usr/bin/env bash
# Time to the first drawn frame: the game against a bare Raylib program that opens a window
# and draws one frame, each run N times in turns on one display; every program reports the time
# from its process's start to the end of its first frame. Needs DISPLAY (run under xvfb-run).
# The game runs twice a round, as players start it:
#  - the players' archive: published as packaging/publish.sh publishes it (self-contained, one
#    composite ReadyToRun image) and started through the archive's own start script;
#  - `dotnet run --project src/Desktop`: the build that command makes (Debug, compiled ahead of
#    time for this machine), started as that command starts it (its apphost; the command's own
#    check that nothing needs building comes before the game's process and is not counted).
# Both keep the cache of generated content their first run leaves (each has its data folder;
# the first round's runs are cold starts and are left out of the medians).
# Build first: dotnet build -c Release bench
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-15}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/archive" "$work/data-archive" "$work/data-run"
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained true \
    -p:PublishReadyToRun=true -p:PublishTrimmed=false -p:DebugType=none -p:DebugSymbols=false \
    -o "$work/archive/lib" --nologo -v q > /dev/null
install -m 0755 packaging/flipside.sh "$work/archive/flipside"
dotnet build src/Desktop --nologo -v q > /dev/null
run_build="src/Desktop/bin/Debug/net10.0/Flipside"

first_frame() { # data-folder: the last first frame its log holds
    grep -o 'First frame drawn, [0-9]* ms' "$1/flipside.log" | tail -n 1 | grep -o '[0-9]*'
}
bare=() archive=() run=()
for i in $(seq "$runs"); do
    bare+=("$(dotnet bench/bin/Release/net10.0/Flipside.Bench.dll --first-frame-bare | sed -n 's/^First frame drawn, \([0-9]*\) ms.*/\1/p')")
    "$work/archive/flipside" --frames 1 --mute --data-dir "$work/data-archive" > /dev/null 2>&1
    archive+=("$(first_frame "$work/data-archive")")
    "$run_build" --frames 1 --mute --data-dir "$work/data-run" > /dev/null 2>&1
    run+=("$(first_frame "$work/data-run")")
done
python3 - "${bare[*]}" "${archive[*]}" "${run[*]}" <<'PY'
import statistics, sys
bare, archive, run = ([int(x) for x in a.split()][1:] for a in sys.argv[1:4])
b = statistics.median(bare)
def line(name, xs):
    m = statistics.median(xs)
    tail = f": {m / b:.2f}x (budget: <= 1.2x)" if xs is not bare else ""
    print(f"{name:<26} median {m:.0f} ms (min {min(xs)}, max {max(xs)}) over {len(xs)} runs{tail}")
line("bare window, first frame", bare)
line("the archive, first frame", archive)
line("dotnet run, first frame", run)
PY
