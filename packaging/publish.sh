#!/usr/bin/env bash
# Builds what players and operators download, with no .NET SDK on their side: self-contained,
# ReadyToRun (not trimmed: reflection in the back end and JSON is not proven safe to trim).
#   bash packaging/publish.sh                 # every runtime that builds here
#   bash packaging/publish.sh linux-x64       # only these runtimes
# Archives land in dist/: flipside-VERSION-RID.tar.gz (the game: program, start script, icon and
# its hicolor sizes, a desktop entry that starts the script beside it) and flipside-server-VERSION-RID.tar.gz (the back end; docs/flipside-server.service
# runs it under systemd). Windows gets .zip files.
set -euo pipefail

cd "$(dirname "$0")/.."
repo="$(pwd)"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

# One line a step, with the time since the start: a publish takes minutes, and says what it is at.
started=$SECONDS
step() { printf '[%3d s] %s\n' "$((SECONDS - started))" "$*"; }

step "reading the version"
version="$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)"
dist="$repo/dist"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
mkdir -p "$dist"

if [ "$#" -gt 0 ]; then rids=("$@"); else rids=(linux-x64 win-x64 osx-arm64); fi

# The icon is drawn by the game's own code, once, by a build for this machine: the window's
# size beside the start script, every hicolor size for the menu entry.
step "drawing the icon ($version)"
dotnet run --project src/Desktop/Desktop.csproj -c Release -v q -- --write-icon "$stage/flipside.png"
dotnet run --project src/Desktop/Desktop.csproj -c Release -v q --no-build -- --write-icons "$stage/icons"

publish() { # project rid out
    dotnet publish "$1" -c Release -r "$2" --self-contained true \
        -p:PublishReadyToRun=true -p:PublishTrimmed=false -p:DebugType=none -p:DebugSymbols=false \
        -o "$3" --nologo -v q
}

archive() { # folder-name rid
    rm -f "$dist/$1.tar.gz" "$dist/$1.zip"
    if [[ "$2" == win-* ]]; then
        step "packing $dist/$1.zip"
        (cd "$stage" && python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "$dist/$1" "$1")
    else
        step "packing $dist/$1.tar.gz"
        tar -C "$stage" -czf "$dist/$1.tar.gz" "$1"
    fi
}

failed=()
for rid in "${rids[@]}"; do
    game="flipside-$version-$rid"
    server="flipside-server-$version-$rid"
    step "publishing the game for $rid"
    if ! publish src/Desktop/Desktop.csproj "$rid" "$stage/$game/lib"; then
        step "$rid did not build here; skipped"
        failed+=("$rid")
        continue
    fi
    step "publishing the back end for $rid"
    if ! publish src/Backend/Backend.csproj "$rid" "$stage/$server/lib"; then
        step "$rid did not build here; skipped"
        failed+=("$rid")
        continue
    fi

    # The game: a start script beside its files, the icon drawn by the game itself, a desktop entry.
    case "$rid" in
        win-*) printf '@echo off\r\n"%%~dp0lib\\Flipside.exe" %%*\r\n' > "$stage/$game/flipside.cmd" ;;
        *) install -m 0755 packaging/flipside.sh "$stage/$game/flipside" ;;
    esac
    cp "$stage/flipside.png" "$stage/$game/"
    if [[ "$rid" == linux-* ]]; then
        cp packaging/flipside.desktop "$stage/$game/"
        cp -r "$stage/icons" "$stage/$game/icons"
    fi
    cp packaging/README.txt "$stage/$game/"
    archive "$game" "$rid"

    # The back end, for operators.
    case "$rid" in
        win-*) printf '@echo off\r\n"%%~dp0lib\\Flipside.Backend.exe" %%*\r\n' > "$stage/$server/flipside-server.cmd" ;;
        *) install -m 0755 packaging/flipside-server.sh "$stage/$server/flipside-server" ;;
    esac
    cp docs/flipside-server.service "$stage/$server/"
    archive "$server" "$rid"
done

if [ "${#failed[@]}" -gt 0 ]; then step "not built: ${failed[*]}"; fi
step "done: $(cd "$dist" && ls | tr '\n' ' ')"
# Asked-for runtimes that failed fail the command; the default list only reports them.
if [ "$#" -gt 0 ] && [ "${#failed[@]}" -gt 0 ]; then exit 1; fi
