#!/usr/bin/env bash
# Builds the host as it ships and the demo content (once; again only after a change), starts the
# development server on loopback (the content over HTTP, the demo game server over TCP), runs the
# game in a window pointed at it, and stops the server when the window closes. --editor runs the
# editor profile (loose scripts, no update); TINDERLOFT_PLATFORM=11 the Android road.
# With TINDERLOFT_WEBURL set, no server is started and the host uses that content server.
# Other arguments go to the game (see src/App/Program.cs).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
editor=0 args=()
for a in "$@"; do
  if [ "$a" = "--editor" ]; then editor=1; else args+=("$a"); fi
done
# The host as it ships, the development server and the demo content: built once, again only after a change.
if [ $editor -eq 1 ]; then
  demo=$(scripts/build-once.sh --lua-sources)
  export TINDERLOFT_PLATFORM=7
else
  demo=$(scripts/build-once.sh)
fi
bin=out/host
# Without a sound card the audio device opens on a null sink.
if [ ! -e /dev/snd/pcmC0D0p ] && [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
fi

# The installed package's content folder, brought up to date when the content was rebuilt or the
# other profile's content is there. In the editor profile it is also the data folder: what the game
# wrote there stays.
installed="$bin/data/.installed"
if [ ! -e "$installed" ] || [ "$demo/.built" -nt "$installed" ] || [ "$(cat "$installed")" != "$demo" ]; then
  scripts/copy-content.sh "$demo/package" "$bin/data/StreamingAssets"
  echo "$demo" > "$installed"
fi
# The Android profile reads the installed package from an archive with the content below "assets/",
# as a phone's package holds it; host.conf stays beside the archive.
if [ "${TINDERLOFT_PLATFORM:-}" = 11 ]; then
  apk="$PWD/$bin/data/base.apk"
  if [ ! -e "$apk" ] || [ "$installed" -nt "$apk" ]; then
    stage=$(mktemp -d)
    mkdir "$stage/assets" && cp -r "$demo/package/." "$stage/assets/"
    rm -f "$apk" && (cd "$stage" && zip -qrX "$apk" assets) && rm -rf "$stage"
  fi
  export TINDERLOFT_DATA_FOLDER="$apk"
fi

server=""
if [ -z "${TINDERLOFT_WEBURL:-}" ] && [ ${#args[@]} -eq 0 -o "${args[0]:-}" != "--demo" ]; then
  ready=$(mktemp -u)
  dotnet src/DevServer/bin/Release/net10.0/Tinderloft.DevServer.dll --content "$demo/server" --ready "$ready" > out/server.log 2>&1 &
  server=$!
  trap 'kill $server 2>/dev/null; wait $server 2>/dev/null; rm -f "$ready"' EXIT
  for _ in $(seq 1 1000); do [ -s "$ready" ] && break; kill -0 $server 2>/dev/null || break; sleep 0.01; done
  if [ ! -s "$ready" ]; then echo "the development server did not start (see out/server.log)" >&2; exit 1; fi
  http=$(sed -n 's/^http=//p' "$ready") game=$(sed -n 's/^game=//p' "$ready")
  export TINDERLOFT_WEBURL="http://127.0.0.1:$http/" TINDERLOFT_BACKUPURL="http://127.0.0.1:$http/"
  export TINDERLOFT_GAMESERVERHOST=127.0.0.1 TINDERLOFT_GAMESERVERPORT=$game
  echo "development server: content http://127.0.0.1:$http/, game server 127.0.0.1:$game (log: out/server.log)"
fi
"$bin/Tinderloft" "${args[@]}"
