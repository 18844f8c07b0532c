#!/usr/bin/env bash
# Installs what the game and its tests need on a Debian machine: the fonts always (Noto Sans for Latin
# text, the Noto CJK collection for the rest), and Xvfb with Mesa's software GL only when there is no
# display to draw on.
set -euo pipefail

need=()
have() { dpkg -s "$1" >/dev/null 2>&1; }

for p in fonts-noto-core fonts-noto-cjk libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libx11-xcb1 libxcursor1 libxext6 \
         libxfixes3 libxi6 libxinerama1 libxrandr2 libxrender1 libxxf86vm1 libxkbcommon0 libxss1 libxtst6 libasound2; do
  have "$p" || need+=("$p")
done
if [ -z "${DISPLAY:-}" ]; then
  for p in xvfb xauth xdotool; do have "$p" || need+=("$p"); done
fi

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "missing packages: ${need[*]} (run as root or install them)" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "the .NET 10 SDK is required (dotnet not found on PATH)" >&2
  exit 1
fi
