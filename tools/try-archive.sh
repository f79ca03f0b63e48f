#!/usr/bin/env bash
# Plays level0's replay headless with the program of a Linux player archive, unpacked into an
# empty folder, with nothing of .NET reachable: tools/try-archive.sh dist/pivot-VERSION-linux-x64.tar.gz
# Run from another working folder, so the program must find its content beside itself.
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
place=$(mktemp -d)
trap 'rm -rf "$place"' EXIT
tar -xzf "$archive" -C "$place"
top=$(ls "$place")
mkdir "$place/elsewhere" "$place/data" "$place/bin"
cd "$place/elsewhere"
out=$(env -i HOME="$place" PATH="$place/bin" "$place/$top/pivot" --headless \
  --replay "$place/$top/content/Replays/level0.json" --data "$place/data" 2>&1) || { echo "$out"; exit 1; }
echo "$out" | tail -1
grep -q '^scene=level0 state=complate ' <<<"$out" || { echo "try-archive: the published program did not complete level0" >&2; exit 1; }
version=$(env -i PATH="$place/bin" "$place/$top/pivot" --version)
echo "try-archive: $version from $(basename "$archive") completed level0's replay"
