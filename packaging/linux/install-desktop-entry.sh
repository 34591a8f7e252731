#!/bin/sh
# Puts Field Day in this user's application menu, pointing at the folder this script is in:
# the icon goes into the user's icon theme and field-day.desktop into their applications folder,
# with Exec set to this folder's FieldDay. Run it again after moving the folder. Nothing needs root.
# To take it out again: install-desktop-entry.sh --remove
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
sizes="16 24 32 48 64 128 256"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/field-day.desktop"
  for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/field-day.png"; done
  echo "Field Day removed from the application menu (the game folder and your progress are untouched)"
  exit 0
fi

[ -x "$here/FieldDay" ] || { echo "install-desktop-entry: no FieldDay beside this script in $here" >&2; exit 1; }
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/assets/icon-$s.png" "$data/icons/hicolor/${s}x${s}/apps/field-day.png"
done
mkdir -p "$data/applications"
# Exec is quoted so a folder with spaces in its name still starts; a quote or backslash in the
# path itself would need escaping, which the desktop entry format makes awkward, so refuse.
case "$here" in *\"*|*\\*|*\`*|*\$*) echo "install-desktop-entry: move the game to a folder without quotes, backslashes or \$ in its path" >&2; exit 1;; esac
sed "s|^Exec=.*|Exec=\"$here/FieldDay\"|" "$here/field-day.desktop" > "$data/applications/field-day.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Field Day added to the application menu ($data/applications/field-day.desktop)"
