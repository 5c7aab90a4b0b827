#!/bin/sh
# Installs BuildSite for the current user: the game in ~/.local/opt/buildsite, the `buildsite` command in
# ~/.local/bin, and the desktop entry and icons (the desktop's application menu). Run it from the unpacked
# folder. ./uninstall.sh (also kept in the installed folder) takes it all out again.
set -eu
from="$(cd "$(dirname "$0")" && pwd)"
prefix="${PREFIX:-$HOME/.local}"
dest="$prefix/opt/buildsite"
if [ ! -x "$from/buildsite" ]; then
  echo "install.sh: no buildsite program beside this script ($from)" >&2
  exit 1
fi
mkdir -p "$prefix/opt" "$prefix/bin"
staging="$prefix/opt/.buildsite-installing.$$"
rm -rf "$staging"
mkdir -p "$staging"
cp -r "$from/." "$staging/"
rm -rf "$dest"
mv "$staging" "$dest"
ln -sf "$dest/buildsite" "$prefix/bin/buildsite"
"$dest/buildsite" --install-desktop-entry
echo "BuildSite is installed in $dest; start it from the application menu or with $prefix/bin/buildsite"
case ":$PATH:" in
  *":$prefix/bin:"*) ;;
  *) echo "($prefix/bin is not on your PATH)" ;;
esac
