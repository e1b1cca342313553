#!/usr/bin/env bash
# Builds in Release and runs one benchmark of bench/; without a name, lists them.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build bench/Bench.csproj -c Release -nologo -v q
exec dotnet bench/bin/Release/net10.0/Tinderloft.Bench.dll "$@"
