#!/bin/sh
# Puts Hookline into your desktop's menus, for you alone (no root needed):
#   the game            ~/.local/share/hookline-app/   (a copy of this folder)
#   a launcher          ~/.local/bin/hookline
#   the menu entry      ~/.local/share/applications/io.hookline.Hookline.desktop
#   icons               ~/.local/share/icons/hicolor/SIZE/apps/io.hookline.Hookline.png
#   AppStream metadata  ~/.local/share/metainfo/io.hookline.Hookline.metainfo.xml
# ("~/.local/share" is $XDG_DATA_HOME when that is set.)
#   ./install.sh --uninstall   removes them again; saves and settings (~/.local/share/Hookline) stay.
set -eu

id=io.hookline.Hookline
here=$(cd "$(dirname "$0")" && pwd -P)
data=${XDG_DATA_HOME:-$HOME/.local/share}
app=$data/hookline-app
bin=$HOME/.local/bin

refresh() {
  # Menus and icon themes notice new files by themselves too; these only make it quicker.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ] && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

remove() {
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for icon in "$data"/icons/hicolor/*/apps/"$id".png; do
    [ -e "$icon" ] && rm -f "$icon"
  done
  if [ -L "$bin/hookline" ]; then
    rm -f "$bin/hookline"
  fi
  rm -rf "$app"
}

# The path goes into the menu entry's Exec line, quoted: the characters the desktop entry format
# treats specially are escaped there, and a path with a line break is refused.
case $app in
  *'
'*) echo "Hookline: cannot install into a folder whose name has a line break: $app" >&2; exit 1 ;;
esac
exec_path=$(printf '%s' "$app/Hookline" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g')

case "${1:-}" in
  --uninstall)
    remove
    refresh
    echo "Hookline removed from your menus (your saves in $data/Hookline stay)."
    exit 0
    ;;
  "") ;;
  *)
    echo "Usage: $0 [--uninstall]" >&2
    exit 2
    ;;
esac

if [ "$here" != "$app" ]; then
  # A new copy beside the old one, then swapped in: a failed copy leaves the old game as it was.
  mkdir -p "$data"
  rm -rf "$app.new"
  cp -R "$here" "$app.new"
  rm -rf "$app"
  mv "$app.new" "$app"
fi

mkdir -p "$data/applications" "$data/metainfo" "$bin"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed -e 's/[|&\\]/\\&/g')\"|" \
  "$app/share/applications/$id.desktop" >"$data/applications/$id.desktop.new"
mv "$data/applications/$id.desktop.new" "$data/applications/$id.desktop"
cp "$app/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
for dir in "$app"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/$id.png" "$data/icons/hicolor/$size/apps/$id.png"
done
ln -sfn "$app/Hookline" "$bin/hookline"
refresh

echo "Hookline is in your menus (Games). From a terminal: $bin/hookline"
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH: add it there to start the game as 'hookline'.)" ;;
esac
