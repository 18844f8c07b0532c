#!/usr/bin/env bash
# Remakes the packaged content under src/Lumivex/assets. Steps: music charts catalogue art menumusic ui event play sounds (default: all).
# Music needs oggenc from vorbis-tools; it is installed here when missing (only this generator needs it).
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v oggenc >/dev/null 2>&1; then
  if [ "$(id -u)" -ne 0 ]; then echo "oggenc missing: install vorbis-tools" >&2; exit 1; fi
  DEBIAN_FRONTEND=noninteractive apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends vorbis-tools >/dev/null
fi
dotnet run -c Release --project tools/Lumivex.ContentTools -- "$@"
