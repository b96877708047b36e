#!/usr/bin/env bash
# Builds the linux release and starts it as a player would: 120 frames of the title scene with a
# screenshot, under a virtual screen when there is no display. Fails on a non-zero exit, a missing
# screenshot or anything logged at error level.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/virtual-display.sh
start_virtual_display

./build-release.sh linux-x64
data="$(mktemp -d)"
shot="$data/release.png"
(cd dist/tinkerbox-linux-x64 && ./Game --frames 120 --screenshot "$shot" --data-dir "$data/user")
[ -s "$shot" ] || { echo "error: the release wrote no screenshot" >&2; exit 1; }
if grep -q "\[error\]" "$data/user/game.log"; then
    echo "error: the release logged errors:" >&2
    grep "\[error\]" "$data/user/game.log" >&2
    exit 1
fi
echo "Release: linux-x64 ran 120 frames cleanly ($(du -sh dist/tinkerbox-linux-x64 | cut -f1))"
rm -rf "$data"
