#!/usr/bin/env bash
# Installs the published Linux game for the current user, following the XDG conventions, or removes it again:
#   bash tools/install-desktop.sh [PROGRAM_FOLDER]   copy the program (default: out/publish/linux-x64, published
#                                                    first when missing) and add the menu entry and icons
#   bash tools/install-desktop.sh --uninstall        remove the program, the menu entry and the icons
# Where things go ($XDG_DATA_HOME defaults to ~/.local/share):
#   ~/.local/lib/neon-volley/                          the program
#   ~/.local/bin/neon-volley                           a link to start it from a terminal
#   $XDG_DATA_HOME/applications/neon-volley.desktop    the menu entry
#   $XDG_DATA_HOME/icons/hicolor/{48x48,256x256}/apps/neon-volley.png
# The saved games ($XDG_DATA_HOME/neon-volley) are never touched, not even by --uninstall.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${HOME:-}" ] || { echo "install-desktop: HOME is not set" >&2; exit 1; }
data="${XDG_DATA_HOME:-}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac   # the XDG rules ignore a relative value
program="$HOME/.local/lib/neon-volley"
link="$HOME/.local/bin/neon-volley"
entry="$data/applications/neon-volley.desktop"
icons=("$data/icons/hicolor/48x48/apps/neon-volley.png" "$data/icons/hicolor/256x256/apps/neon-volley.png")

refresh() {
  # Menus watch these folders; a newer time on the icon theme's folder tells icon caches to look again.
  [ -d "$data/icons/hicolor" ] && touch "$data/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$program"
  rm -f "$link" "$entry" "${icons[@]}"
  refresh
  echo "install-desktop: removed Neon Volley (saved games in $data/neon-volley are kept)"
  exit 0
fi

source="${1:-$repo/out/publish/linux-x64}"
if [ ! -x "$source/NeonVolley" ]; then
  [ $# -eq 0 ] || { echo "install-desktop: $source has no NeonVolley program (publish it with tools/publish.sh)" >&2; exit 1; }
  bash "$repo/tools/publish.sh" linux-x64
fi
source="$(cd "$source" && pwd)"
[ "$source" != "$program" ] || { echo "install-desktop: $source is already the installed program" >&2; exit 1; }

rm -rf "$program"
mkdir -p "$(dirname "$program")" "$(dirname "$link")" "$(dirname "$entry")"
cp -R "$source" "$program"
ln -sfn "$program/NeonVolley" "$link"
install -D -m 644 "$program/assets/Icon/NeonVolley-48.png" "${icons[0]}"
install -D -m 644 "$program/assets/Icon/NeonVolley.png" "${icons[1]}"
# Exec takes the path quoted (a home folder may hold spaces); inside the quotes \, ", ` and $ are escaped.
quoted=$(printf '%s' "$program/NeonVolley" | sed -e 's/[\\"`$]/\\\\&/g')
tryexec=$(printf '%s' "$program/NeonVolley" | sed -e 's/\\/\\\\/g')
sed -e "s|@EXEC@|\"${quoted//|/\\|}\"|" -e "s|@TRYEXEC@|${tryexec//|/\\|}|" "$repo/tools/desktop/neon-volley.desktop" > "$entry.tmp"
chmod 644 "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "install-desktop: installed Neon Volley $("$program/NeonVolley" --version | sed 's/^NeonVolley //') in $program"
echo "install-desktop: menu entry $entry; start it from the menu or with $link"
