#!/usr/bin/env bash
# Sets up (system libraries for the window, sound and font; the .NET build) and starts the game.
# With no arguments: a party on this machine (embedded room service, the headset window, a phone window, bots).
# Any arguments go to the `sketchfray` executable instead, e.g. `./play.sh phone --join ABCD`.
set -euo pipefail
cd "$(dirname "$0")"
if command -v apt-get >/dev/null && ! ldconfig -p 2>/dev/null | grep -q 'libGL.so.1'; then
    SUDO=""; [ "$(id -u)" != 0 ] && SUDO="sudo"
    $SUDO apt-get update -qq
    $SUDO apt-get install -y -qq --no-install-recommends libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 \
        libxinerama1 libxi6 libasound2 fonts-dejavu-core >/dev/null
fi
# Microphone capture for voice chat (without it the game still plays, receive-only).
if command -v apt-get >/dev/null && ! ldconfig -p 2>/dev/null | grep -q 'libopenal.so.1'; then
    SUDO=""; [ "$(id -u)" != 0 ] && SUDO="sudo"
    { $SUDO apt-get update -qq && $SUDO apt-get install -y -qq --no-install-recommends libopenal1 >/dev/null; } || echo "play.sh: no libopenal1: voice will be receive-only"
fi
dotnet build src/Sketchfray.Desktop -c Release -v quiet -nologo
if [ $# -eq 0 ]; then set -- party; fi
exec dotnet src/Sketchfray.Desktop/bin/Release/net10.0/sketchfray.dll "$@"
