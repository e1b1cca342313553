#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine. Safe to run again.
set -euo pipefail

packages=(
  liblua5.1-0 liblua5.1-0-dev lua-lpeg lua-bitop lua-socket lua-cjson
  libsqlite3-0 libsqlite3-dev
  gcc libc6-dev
  fonts-droid-fallback fonts-dejavu-core
  xvfb xauth xdotool imagemagick libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  libasound2
  curl zip xclip
  strace
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET SDK 10 (dotnet) is needed; install it and run again." >&2
  exit 1
fi
