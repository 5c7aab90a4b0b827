#!/bin/sh
# Takes out what install.sh put in: the desktop entry and icons, the `buildsite` command and the game's folder.
# The player's own files (progress, settings, logs, caches) stay; the last line says where they are.
set -eu
prefix="${PREFIX:-$HOME/.local}"
dest="$prefix/opt/buildsite"
if [ -x "$dest/buildsite" ]; then "$dest/buildsite" --uninstall-desktop-entry; fi
if [ -L "$prefix/bin/buildsite" ] && [ "$(readlink "$prefix/bin/buildsite")" = "$dest/buildsite" ]; then rm -f "$prefix/bin/buildsite"; fi
rm -rf "$dest"
echo "BuildSite is uninstalled; your progress and settings stay in ${XDG_DATA_HOME:-$HOME/.local/share}/buildsite and ${XDG_CONFIG_HOME:-$HOME/.config}/buildsite"
