#!/usr/bin/env bash
# Installs what a fresh Debian machine with the .NET SDK lacks to run and test the game:
# GL and X11 client libraries for the window, a virtual display and a pointer driver (xdotool) for the window
# tests, ALSA for sound.
set -euo pipefail
packages=(libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 xvfb xauth xdotool)
missing=()
for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then SUDO=sudo; else
    echo "setup: missing packages ${missing[*]}; run as root or install them" >&2; exit 1; fi
else SUDO=; fi
echo "setup: installing ${missing[*]}" >&2
$SUDO apt-get update -qq
DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
