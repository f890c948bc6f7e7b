#!/bin/sh
# Adds the game in this folder to the desktop's menu for the current user: the desktop entry (pointing at this
# folder), the icons, and a `next-stop` command in ~/.local/bin. Run it again after moving the folder;
# `install.sh --remove` takes the three away again. The game's own files stay where they are.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
bin="$HOME/.local/bin"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/next-stop.desktop" "$bin/next-stop"
  for f in "$data"/icons/hicolor/*/apps/next-stop.png; do [ -f "$f" ] && rm -f "$f"; done
  echo "Next Stop is no longer in the menu; $here is left as it is."
  exit 0
fi
mkdir -p "$apps" "$bin"
for d in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$d")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$d/next-stop.png" "$data/icons/hicolor/$size/apps/next-stop.png"
done
sed "s|^Exec=.*|Exec=\"$here/NextStop\"|" "$here/next-stop.desktop" > "$apps/next-stop.desktop"
ln -sf "$here/NextStop" "$bin/next-stop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Next Stop is in the menu (Games); 'next-stop' starts it from a terminal once ~/.local/bin is on PATH."
