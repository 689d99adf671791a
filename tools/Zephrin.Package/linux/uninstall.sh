#!/bin/sh
# Removes what install.sh installed for the current user (same PREFIX and XDG_DATA_HOME rules).
# Saves, settings and logs in $XDG_DATA_HOME/zephrin are kept; delete that folder to remove them.
set -eu

[ -n "${HOME:-}" ] || { echo "uninstall.sh: HOME is not set" >&2; exit 1; }
prefix=${PREFIX:-$HOME/.local}
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$prefix" in /*) ;; *) echo "uninstall.sh: PREFIX must be an absolute path, not '$prefix'" >&2; exit 1 ;; esac
case "$data_home" in /*) ;; *) echo "uninstall.sh: XDG_DATA_HOME must be an absolute path, not '$data_home'" >&2; exit 1 ;; esac

app="$prefix/lib/zephrin"
# only remove a folder that is the game's
if [ -d "$app" ] && [ -f "$app/Zephrin" ] && [ -d "$app/content" ]; then
  rm -rf "$app"
fi
link="$prefix/bin/zephrin"
if [ -L "$link" ]; then rm -f "$link"; fi
rm -f "$data_home/applications/zephrin.desktop"
for icon in "$data_home"/icons/hicolor/*/apps/zephrin.png; do
  if [ -e "$icon" ]; then rm -f "$icon"; fi
done

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true

printf '%s\n' "Zephrin is removed. Your saves are kept in $data_home/zephrin"
