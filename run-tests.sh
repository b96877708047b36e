#!/usr/bin/env bash
# Runs every test suite: headless engine and game tests, and the window tests under a
# virtual X screen when there is no display. Installs what the window tests need
# (Xvfb, Mesa, xdotool, ImageMagick's import) from Debian's packages when they are missing.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v import >/dev/null 2>&1 || need+=(imagemagick) # screenshots of a window while the game runs
# Mesa's software GL and the X client libraries the window library loads at run time.
for pkg in libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxxf86vm1; do
    dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
    echo "Installing ${need[*]}"
    SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
    $SUDO apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

# The Khronos glTF validator that the export test runs (npm); without node or npm that test is
# skipped and says why.
if [ ! -d .tools/node_modules/gltf-validator ]; then
    if command -v npm >/dev/null 2>&1; then
        npm install --prefix .tools --no-audit --no-fund --silent gltf-validator@2.0.0-dev.3.10 >/dev/null 2>&1 \
            || echo "Could not install gltf-validator from npm: the export's validator test is skipped"
    else
        echo "No npm: the export's validator test is skipped"
    fi
fi

source scripts/virtual-display.sh
start_virtual_display

results="$(mktemp -d)"
status=0
dotnet build Game.slnx -c Release -nologo -v q
dotnet test Game.slnx -c Release --no-build -nologo --logger "trx" --results-directory "$results" "$@" || status=$?

# One plain summary line over every suite.
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
    [ -e "$f" ] || continue
    line="$(grep -o '<Counters [^>]*>' "$f" || true)"
    p="$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")"
    x="$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")"
    s="$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$line")"
    passed=$((passed + ${p:-0})); failed=$((failed + ${x:-0})); skipped=$((skipped + ${s:-0}))
done
rm -rf "$results"
echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit $status
