#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test (window tests under Xvfb).
# Ends with one line: N passed, M failed[, K skipped].
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh || exit 1
dotnet build Tinderloft.slnx -c Debug -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }
export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
log=$(mktemp)
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Tinderloft.slnx --no-build -c Debug -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
read -r passed failed skipped < <(python3 - "$log" <<'PY'
import re, sys
p = f = s = 0
for line in open(sys.argv[1], encoding="utf-8", errors="replace"):
    m = re.search(r"Failed:\s*(\d+),\s*Passed:\s*(\d+),\s*Skipped:\s*(\d+)", line)
    if m:
        f += int(m.group(1)); p += int(m.group(2)); s += int(m.group(3))
print(p, f, s)
PY
)
rm -f "$log"
[ "$status" -ne 0 ] && [ "$failed" -eq 0 ] && failed=1
line="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
echo "$line"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
