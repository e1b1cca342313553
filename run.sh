#!/usr/bin/env bash
# Builds the host and the demo content, starts the development server on loopback (the content over
# HTTP, the demo game server over TCP), runs the game in a window pointed at it, and stops the
# server when the window closes. --editor runs the editor profile (loose scripts, no update).
# With TINDERLOFT_WEBURL set, no server is started and the host uses that content server.
# Other arguments go to the game (see src/App/Program.cs).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
editor=0 args=()
for a in "$@"; do
  if [ "$a" = "--editor" ]; then editor=1; else args+=("$a"); fi
done
dotnet build src/App/App.csproj -c Release -nologo -v q
dotnet build src/DevServer/DevServer.csproj -c Release -nologo -v q
bin=src/App/bin/Release/net10.0
# Without a sound card the audio device opens on a null sink.
if [ ! -e /dev/snd/pcmC0D0p ] && [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
fi

# The installed package's content folder.
if [ $editor -eq 1 ]; then
  scripts/demo-content.sh "$bin/Tinderloft.dll" out/demo --lua-sources
  export TINDERLOFT_PLATFORM=7
else
  scripts/demo-content.sh "$bin/Tinderloft.dll" out/demo
fi
# In the editor profile this is also the data folder: what the game wrote there stays.
scripts/copy-content.sh out/demo/package "$bin/data/StreamingAssets"

server=""
if [ -z "${TINDERLOFT_WEBURL:-}" ] && [ ${#args[@]} -eq 0 -o "${args[0]:-}" != "--demo" ]; then
  ready=$(mktemp -u)
  dotnet src/DevServer/bin/Release/net10.0/Tinderloft.DevServer.dll --content out/demo/server --ready "$ready" > out/demo/server.log 2>&1 &
  server=$!
  trap 'kill $server 2>/dev/null; wait $server 2>/dev/null; rm -f "$ready"' EXIT
  for _ in $(seq 1 200); do [ -s "$ready" ] && break; kill -0 $server 2>/dev/null || break; sleep 0.05; done
  if [ ! -s "$ready" ]; then echo "the development server did not start (see out/demo/server.log)" >&2; exit 1; fi
  http=$(sed -n 's/^http=//p' "$ready") game=$(sed -n 's/^game=//p' "$ready")
  export TINDERLOFT_WEBURL="http://127.0.0.1:$http/" TINDERLOFT_BACKUPURL="http://127.0.0.1:$http/"
  export TINDERLOFT_GAMESERVERHOST=127.0.0.1 TINDERLOFT_GAMESERVERPORT=$game
  echo "development server: content http://127.0.0.1:$http/, game server 127.0.0.1:$game (log: out/demo/server.log)"
fi
dotnet "$bin/Tinderloft.dll" "${args[@]}"
