#!/usr/bin/env bash
# Takes a picture of every scene in the build list after the title with the game's own
# --screenshot, shrinks it to 320 x 180 and writes src/Game/Resources/Pictures/NAME.png, where
# the title scene shows it beside the scene's entry and the README shows it too. Run it again
# after a scene changes its look. Uses a virtual X screen when there is no display, and
# ImageMagick for the shrinking (both installed from Debian's packages when missing).
#
#   tools/scene-pictures.sh            every scene
#   tools/scene-pictures.sh Drone      only the named ones
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v convert >/dev/null 2>&1 || need+=(imagemagick)
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
if [ ${#need[@]} -gt 0 ]; then
    SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
    $SUDO apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

source scripts/virtual-display.sh
start_virtual_display
work="$(mktemp -d)"
trap '[ -n "${virtual_display_pid:-}" ] && kill "$virtual_display_pid" 2>/dev/null; rm -rf "$work"' EXIT

dotnet build src/Launcher -c Release -nologo -v q >/dev/null
game=src/Launcher/bin/Release/net10.0/Game.dll
out=src/Game/Resources/Pictures
mkdir -p "$out"

if [ $# -gt 0 ]; then
    scenes=("$@")
else
    mapfile -t scenes < <(dotnet "$game" --list-scenes | awk '$1 != 0 { print $2 }')
fi

for scene in "${scenes[@]}"; do
    # Long enough for each scene's opening to settle; the heavy ones draw slowly under software GL.
    case "$scene" in
        Stress) frames=40 ;;
        Drone|Witness|Showcase) frames=150 ;;
        *) frames=120 ;;
    esac
    dotnet "$game" --scene "$scene" --frames "$frames" --screenshot "$work/$scene.png" --data-dir "$work/data" >/dev/null
    convert "$work/$scene.png" -resize 320x180 -strip -colors 256 "PNG8:$out/$scene.png"
    echo "$out/$scene.png"
done
