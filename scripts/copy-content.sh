#!/usr/bin/env bash
# copy-content.sh SRC DEST: brings the built content SRC into DEST, a folder the game also writes
# to (the editor profile's data folder): a file that differs is replaced, a file that an earlier
# copy brought and SRC no longer has is removed, and nothing else in DEST is touched. What was
# copied is listed in DEST.copied, beside DEST.
set -euo pipefail
src=$1 dest=${2%/}
list="$dest.copied"
mkdir -p "$dest"
now=$(mktemp)
trap 'rm -f "$now"' EXIT
(cd "$src" && find . -type f -print0 | LC_ALL=C sort -z) > "$now"
if [ -f "$list" ]; then
  while IFS= read -r -d '' f; do rm -f -- "$dest/$f"; done < <(LC_ALL=C comm -z -23 "$list" "$now")
fi
while IFS= read -r -d '' f; do
  if ! cmp -s -- "$src/$f" "$dest/$f"; then
    mkdir -p -- "$(dirname -- "$dest/$f")"
    cp -- "$src/$f" "$dest/$f"
  fi
done < "$now"
cp -- "$now" "$list"
