#!/usr/bin/env bash
# Builds everything and runs every test project (the desktop tests start the real window under Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Sketchfray.sln -c Release
dotnet test Sketchfray.sln -c Release --no-build --logger "console;verbosity=minimal"
