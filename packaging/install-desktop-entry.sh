#!/bin/sh
# Adds Pivot to the desktop's application menu for this user: the desktop entry and its icons
# from content/Icons, with the program's full path where it was unpacked. Run it again after
# moving the folder; "./install-desktop-entry.sh --remove" takes the entry and icons away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$data/applications/pivot.desktop
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for f in "$data"/icons/hicolor/*/apps/pivot.png; do rm -f "$f"; done
  echo "removed $entry and its icons"
  exit 0
fi
mkdir -p "$data/applications"
for png in "$here"/content/Icons/pivot-*.png; do
  size=${png##*/pivot-}
  size=${size%.png}
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$data/icons/hicolor/${size}x${size}/apps/pivot.png"
done
# The program's path, quoted for the entry's Exec line ("%" doubled, and \ " ` $ escaped twice:
# once for the quotes, once for the entry's own string rules).
exec_path=$(printf '%s' "$here/pivot" | sed 's/\\/\\\\\\\\/g; s/"/\\\\"/g; s/`/\\\\`/g; s/\$/\\\\$/g; s/%/%%/g')
{ grep -v '^Exec=' "$here/content/Icons/pivot.desktop"; printf 'Exec="%s"\n' "$exec_path"; } > "$entry"
echo "added $entry"
