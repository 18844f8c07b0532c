#!/usr/bin/env bash
# Runs the game in a window (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet build src/Lumivex/Lumivex.csproj -c Release -v quiet -nologo
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s '-screen 0 1920x1080x24' dotnet src/Lumivex/bin/Release/net10.0/Lumivex.dll "$@"
fi
exec dotnet src/Lumivex/bin/Release/net10.0/Lumivex.dll "$@"
