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

# One query for all of them: those it reports installed, and the rest missing.
declare -A have=()
while IFS='|' read -r state name; do
  [[ $state == ii* ]] && have[$name]=1
done < <(dpkg-query -W -f='${db:Status-Abbrev}|${Package}\n' "${packages[@]}" 2>/dev/null || true)
missing=()
for p in "${packages[@]}"; do
  [ -n "${have[$p]:-}" ] || missing+=("$p")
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
