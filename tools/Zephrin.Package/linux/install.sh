#!/bin/sh
# Installs Zephrin for the current user, without root:
#   the game      ~/.local/lib/zephrin/          (PREFIX/lib/zephrin, PREFIX defaults to ~/.local)
#   a command     ~/.local/bin/zephrin
#   the menu item $XDG_DATA_HOME/applications/zephrin.desktop   (XDG_DATA_HOME defaults to ~/.local/share)
#   the icons     $XDG_DATA_HOME/icons/hicolor/NxN/apps/zephrin.png
# Running it again replaces the installed game (an update); saves are never touched. They live
# in $XDG_DATA_HOME/zephrin. ~/.local/lib/zephrin/uninstall.sh removes everything installed here.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
prefix=${PREFIX:-$HOME/.local}
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$prefix" in /*) ;; *) echo "install.sh: PREFIX must be an absolute path, not '$prefix'" >&2; exit 1 ;; esac
case "$data_home" in /*) ;; *) echo "install.sh: XDG_DATA_HOME must be an absolute path, not '$data_home'" >&2; exit 1 ;; esac

app="$prefix/lib/zephrin"
bin="$prefix/bin"
[ -x "$here/Zephrin" ] && [ -d "$here/content" ] || { echo "install.sh: run it from the unpacked Zephrin folder (Zephrin and content/ beside it)" >&2; exit 1; }

# copy into a fresh folder beside the old one, then swap, so a failed copy leaves the old game working
mkdir -p "$prefix/lib"
staging="$app.new.$$"
rm -rf "$staging"
mkdir -p "$staging"
trap 'rm -rf "$staging"' EXIT
cp -R "$here/content" "$staging/"
for f in "$here"/Zephrin "$here"/*.so "$here"/uninstall.sh "$here"/README.txt; do
  if [ -e "$f" ]; then cp "$f" "$staging/"; fi
done
chmod 755 "$staging/Zephrin" "$staging/uninstall.sh"
rm -rf "$app"
mv "$staging" "$app"
trap - EXIT

mkdir -p "$bin"
ln -sf "$app/Zephrin" "$bin/zephrin"

# the menu entry: Exec is the installed game's full path, quoted as the desktop entry format asks
escaped=$(printf '%s' "$app/Zephrin" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$data_home/applications"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$escaped" | sed -e 's/[|&\\]/\\&/g')\"|" "$here/zephrin.desktop" > "$data_home/applications/zephrin.desktop"
chmod 644 "$data_home/applications/zephrin.desktop"

for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data_home/icons/hicolor/$size/apps"
  cp "$dir/zephrin.png" "$data_home/icons/hicolor/$size/apps/zephrin.png"
done

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true

printf '%s\n' "Zephrin is installed in $app"
printf '%s\n' "Start it from the applications menu, or run: $bin/zephrin"
case ":${PATH:-}:" in *":$bin:"*) ;; *) printf '%s\n' "($bin is not on your PATH; add it to run 'zephrin' by name)" ;; esac
printf '%s\n' "To remove it: $app/uninstall.sh"
