#!/bin/sh
# Installs Dunko for this user only: the game in ~/.local/opt/dunko, a `dunko` command in
# ~/.local/bin, and the menu entry with its icon under ~/.local/share. `install.sh --uninstall`
# takes all of that away again (saves in ~/.local/share/Dunko stay).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
dest=${DUNKO_INSTALL_DIR:-$HOME/.local/opt/dunko}
bin=$HOME/.local/bin
icon=$data/icons/hicolor/256x256/apps/dunko.png
entry=$data/applications/dunko.desktop

refresh() {
  update-desktop-database "$data/applications" >/dev/null 2>&1 || true
  gtk-update-icon-cache -q "$data/icons/hicolor" >/dev/null 2>&1 || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$entry" "$icon" "$bin/dunko"
  rm -rf "$dest"
  refresh
  echo "Dunko removed."
  exit 0
fi

[ -x "$here/Dunko" ] || { echo "install.sh: run me from the published Dunko folder." >&2; exit 1; }
mkdir -p "$dest" "$bin" "$data/applications" "$(dirname "$icon")"
if [ "$here" != "$(cd "$dest" && pwd)" ]; then cp -R "$here"/. "$dest"/; fi
ln -sf "$dest/Dunko" "$bin/dunko"
cp "$here/dunko.png" "$icon"
sed "s|@EXEC@|$dest/Dunko|" "$here/dunko.desktop" > "$entry"
chmod 644 "$entry"
refresh
echo "Dunko installed in $dest: start it from the applications menu or with 'dunko'."
