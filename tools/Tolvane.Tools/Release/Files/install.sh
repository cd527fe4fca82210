#!/bin/sh
# Puts Tolvane in this user's desktop menu, no root needed:
#   the game        ~/.local/opt/tolvane (read-only; the saves live in ~/.local/share/Tolvane)
#   the command     ~/.local/bin/tolvane
#   the menu entry  $XDG_DATA_HOME/applications/tolvane.desktop (XDG_DATA_HOME defaults to ~/.local/share)
#   the icon        $XDG_DATA_HOME/icons/hicolor/256x256/apps/tolvane.png
#
#   ./install.sh               install (or update) from the folder this script is in
#   ./install.sh --uninstall   take all of it away again; the saves stay
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
game=${TOLVANE_INSTALL_DIR:-$HOME/.local/opt/tolvane}
bin=$HOME/.local/bin
desktop=$data/applications/tolvane.desktop
icon=$data/icons/hicolor/256x256/apps/tolvane.png

refresh() {
  # Menus notice the change sooner where these tools exist; without them they notice on their own.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

remove_game() {
  if [ -d "$1" ]; then
    chmod -R u+w "$1"
    rm -rf "$1"
  fi
}

case "${1:-}" in
  --uninstall)
    rm -f "$desktop" "$icon"
    if [ -L "$bin/tolvane" ]; then rm -f "$bin/tolvane"; fi
    remove_game "$game"
    refresh
    echo "Tolvane is uninstalled; the saves are still in $data/Tolvane."
    exit 0
    ;;
  "") ;;
  *)
    echo "usage: $0 [--uninstall]" >&2
    exit 2
    ;;
esac

if [ ! -x "$here/Tolvane" ] || [ ! -d "$here/content" ]; then
  echo "install.sh: run it from the unpacked game's folder (Tolvane and content/ beside it)." >&2
  exit 1
fi

# Copy beside the old installation first, then swap, so a failed copy leaves the old one playable.
if [ "$here" != "$game" ]; then
  mkdir -p "$(dirname "$game")"
  remove_game "$game.new"
  cp -R "$here" "$game.new"
  remove_game "$game"
  mv "$game.new" "$game"
  # The game writes only to its data folder: its own folder can be read-only, which keeps it whole.
  chmod -R a-w "$game"
fi

mkdir -p "$bin" "$(dirname "$desktop")" "$(dirname "$icon")"
ln -sfn "$game/Tolvane" "$bin/tolvane"
cp "$game/content/UI/AppIcon.png" "$icon"
chmod 644 "$icon"
# The menu entry starts the installed game by its full path, whatever PATH says.
sed "s|^Exec=.*|Exec=\"$game/Tolvane\"|" "$game/Tolvane.desktop" >"$desktop"
chmod 644 "$desktop"
refresh

echo "Tolvane is installed in $game; it is in the menu under Games, and 'tolvane' starts it from a terminal."
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH: add it to start the game by name.)" ;;
esac
