#!/usr/bin/env bash
# Builds releases players can run without .NET installed: one self-contained folder per platform
# (dist/tinkerbox-RID/, precompiled ahead of time into one composite image, with the window library
# for that platform and the Resources folder beside the executable), and an archive of each. With no arguments it builds
# linux-x64, win-x64 and osx-arm64; name platforms to build only those.
set -euo pipefail
cd "$(dirname "$0")"

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p dist
for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-arm64) ;;
        *) echo "error: unknown platform '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
    esac
    out="dist/tinkerbox-$rid"
    rm -rf "$out"
    # One composite image of the game and the runtime it ships with: generic code over the game's
    # types is precompiled too, which a framework-dependent build leaves to the JIT at start.
    # Its own build folders: the composite image must not end up beside the development build.
    dotnet publish src/Launcher -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
        --artifacts-path "dist/.build-$rid" -p:DebugType=none -p:GenerateDocumentationFile=false -o "$out" -nologo -v q
    case "$rid" in
        win-x64) native="$out/raylib.dll" ;;
        osx-arm64) native="$out/libraylib.dylib" ;;
        *) native="$out/libraylib.so" ;;
    esac
    if [ ! -e "$native" ]; then
        # The window library ships in the package's runtimes folder; some layouts keep it there.
        found="$(find "$out" -name "$(basename "$native")" | head -n 1)"
        [ -n "$found" ] || { echo "error: $rid build has no $(basename "$native")" >&2; exit 1; }
    fi
    if [ "$rid" = win-x64 ] && command -v python3 >/dev/null 2>&1; then
        (cd dist && rm -f "tinkerbox-$rid.zip" && python3 -m zipfile -c "tinkerbox-$rid.zip" "tinkerbox-$rid")
        archive="dist/tinkerbox-$rid.zip"
    else
        tar -C dist -czf "dist/tinkerbox-$rid.tar.gz" "tinkerbox-$rid"
        archive="dist/tinkerbox-$rid.tar.gz"
    fi
    echo "$rid: $out ($(du -sh "$out" | cut -f1)), $archive ($(du -h "$archive" | cut -f1))"
done
