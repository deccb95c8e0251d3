#!/usr/bin/env bash
# Installs Portico for the current user like any desktop app: a self-contained ReadyToRun build under
# ~/.local/lib/portico, the command ~/.local/bin/portico, a launcher entry, its icon in the hicolor theme (the SVG
# and raster sizes rendered from it with rsvg-convert, Debian's librsvg2-bin) and AppStream metadata.
#   bash packaging/install.sh              install or update
#   bash packaging/install.sh --uninstall  remove what it installed (settings and data stay)
# PREFIX=/some/where installs there instead of ~/.local.
set -euo pipefail
cd "$(dirname "$0")/.."
. packaging/common.sh
prefix=${PREFIX:-$HOME/.local}
id=$portico_id
lib=$prefix/lib/portico
share=$prefix/share

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
  # A theme folder of its own (a system prefix) keeps an icon cache; a user's hicolor folder has none to update.
  if [ -e "$share/icons/hicolor/index.theme" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q "$share/icons/hicolor" || true
  fi
}

if [ "${1:-}" = --uninstall ]; then
  rm -rf "$lib"
  rm -f "$prefix/bin/portico" "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml" \
    "$share/icons/hicolor/scalable/apps/$id.svg" "$share"/icons/hicolor/*x*/apps/$id.png
  refresh
  echo "Portico removed from $prefix (its settings and data in the XDG folders are kept)."
  exit 0
fi

command -v rsvg-convert >/dev/null 2>&1 || { echo "install.sh: rsvg-convert is missing (apt-get install librsvg2-bin)" >&2; exit 1; }
staging=$(mktemp -d)
trap 'rm -rf "$staging"' EXIT
portico_publish "$staging/portico"
mkdir -p "$prefix/bin"
rm -rf "$lib"
mkdir -p "$(dirname "$lib")"
cp -a "$staging/portico" "$lib"
ln -sfn "$lib/portico" "$prefix/bin/portico"
# The launcher starts the installed build wherever the user's PATH points.
portico_install_desktop_files "$share" "$lib/portico"
refresh
echo "Portico installed: $prefix/bin/portico, and in the desktop's launcher as Portico."
