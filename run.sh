#!/usr/bin/env bash
# Builds and runs the game in a window. Extra arguments go to the game (see src/App/Program.cs).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build src/App/App.csproj -c Release -nologo -v q
# Without a sound card the audio device opens on a null sink.
if [ ! -e /dev/snd/pcmC0D0p ] && [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
fi
exec dotnet src/App/bin/Release/net10.0/Tinderloft.dll "$@"
