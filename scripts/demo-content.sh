#!/usr/bin/env bash
# Builds the demo content with the built host (HOST: its .dll, or the published executable): OUT/package is what the installed
# package ships, OUT/server what the development server publishes: the same content with
# content/published/ laid over it (a newer script and a picture the package does not have).
# --lua-sources also writes loose scripts into the package, for the editor profile.
set -euo pipefail
cd "$(dirname "$0")/.."
host=$1 out=$2; shift 2
run_host() { if [[ $host == *.dll ]]; then dotnet "$host" "$@"; else "$host" "$@"; fi; }
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
rm -rf "$out/package" "$out/server"
run_host build-content content "$out/package" "$@" >/dev/null
cp -r content/. "$stage/"
cp -r content/published/. "$stage/"
run_host build-content "$stage" "$out/server" >/dev/null
