#!/usr/bin/env bash
# Builds what ./run.sh launches, and only what changed: the host as it ships (scripts/publish-host.sh)
# in out/host, the development server, and the demo content in out/demo (out/demo-editor with loose
# scripts, for --lua-sources). Each part is rebuilt when a file or folder it is made from is newer
# than its stamp: a look at file times, not a build's own up-to-date pass.
# Prints the demo content's folder.
set -euo pipefail
cd "$(dirname "$0")/.."
content_args=() demo=out/demo
if [ "${1:-}" = "--lua-sources" ]; then content_args=(--lua-sources); demo=out/demo-editor; fi

# True when the stamp is missing or something below the paths (bin/ and obj/ aside) is newer.
changed() {
  local stamp=$1; shift
  [ -e "$stamp" ] || return 0
  [ -n "$(find "$@" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}

# The stamp is taken before the build, so that an edit made while it runs is seen next time.
build() {
  local stamp=$1; shift
  mkdir -p "$(dirname "$stamp")"
  touch "$stamp.next"
  "$@" >&2
  mv "$stamp.next" "$stamp"
}

host_sources=(src/App src/Host src/Engine src/Scripting src/Ui src/Services Directory.Build.props scripts/publish-host.sh)
if changed out/host/.built "${host_sources[@]}"; then
  echo "Building the host (out/host)..." >&2
  build out/host/.built scripts/publish-host.sh out/host
fi
# The server's stamp lies in its build folder, so that a build folder removed is built again.
if changed src/DevServer/bin/Release/.built src/DevServer Directory.Build.props; then
  build src/DevServer/bin/Release/.built dotnet build src/DevServer/DevServer.csproj -c Release -nologo -v q
fi
if changed "$demo/.built" content out/host/.built scripts/demo-content.sh; then
  build "$demo/.built" scripts/demo-content.sh out/host/Tinderloft "$demo" "${content_args[@]}"
fi
echo "$demo"
