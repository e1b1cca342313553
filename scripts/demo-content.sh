#!/usr/bin/env bash
# Builds the demo content with the built host (HOST_DLL): OUT/package is what the installed
# package ships, OUT/server what the development server publishes: the same content with
# content/published/ laid over it (a newer script and a picture the package does not have).
# --lua-sources also writes loose scripts into the package, for the editor profile.
set -euo pipefail
cd "$(dirname "$0")/.."
host_dll=$1 out=$2; shift 2
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
rm -rf "$out/package" "$out/server"
dotnet "$host_dll" build-content content "$out/package" "$@" >/dev/null
cp -r content/. "$stage/"
cp -r content/published/. "$stage/"
dotnet "$host_dll" build-content "$stage" "$out/server" >/dev/null
