#!/usr/bin/env bash
# Publishes the host as it ships into OUT: self-contained and compiled ahead of time, the host and
# the runtime in one ReadyToRun image, so that almost nothing is compiled at start-up; the runtime's
# own libraries are trimmed to what the host reaches, which keeps that image small. Our assemblies
# are kept whole (partial trimming), so the bindings' reflection over them still finds everything;
# the trimmer's analysis warnings are about that reflection and are left out.
# ./run.sh and the start-up benchmark launch OUT/Tinderloft.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$1
dotnet publish src/App/App.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
  -p:JsonSerializerIsReflectionEnabledByDefault=true \
  -o "$out" -nologo -v q
