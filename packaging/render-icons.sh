#!/usr/bin/env bash
# Renders Portico's icon from its SVG into the raster sizes of the hicolor theme, and installs the SVG beside them:
#   bash packaging/render-icons.sh HICOLOR_DIR     (for example ~/.local/share/icons/hicolor)
# Needs rsvg-convert (Debian: librsvg2-bin).
set -euo pipefail
cd "$(dirname "$0")/.."
id=cl.portico.Portico
hicolor=${1:?usage: render-icons.sh HICOLOR_DIR}
if ! command -v rsvg-convert >/dev/null 2>&1; then
  echo "render-icons.sh: rsvg-convert is missing (apt-get install librsvg2-bin)" >&2
  exit 1
fi
install -D -m 644 packaging/$id.svg "$hicolor/scalable/apps/$id.svg"
for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$hicolor/${size}x${size}/apps"
  rsvg-convert --width "$size" --height "$size" --format png --output "$hicolor/${size}x${size}/apps/$id.png" packaging/$id.svg
  chmod 644 "$hicolor/${size}x${size}/apps/$id.png"
done
