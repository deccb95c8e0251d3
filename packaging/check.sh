#!/usr/bin/env bash
# Installs Portico into a temporary prefix as a user would, then checks it with the desktop's own tools: the launcher
# entry (desktop-file-validate, with nothing to say), the AppStream metadata with the entry and icons it names
# (appstreamcli validate-tree --pedantic; offline, so the web addresses are not fetched), every raster icon at its
# size, and the installed command's --version. .ci/test runs it after the tests.
set -euo pipefail
cd "$(dirname "$0")/.."
. packaging/common.sh
id=$portico_id
prefix=$(mktemp -d)
trap 'rm -rf "$prefix"' EXIT
PREFIX=$prefix bash packaging/install.sh >/dev/null

entry=$(desktop-file-validate "$prefix/share/applications/$id.desktop" 2>&1) || { echo "$entry" >&2; exit 1; }
[ -z "$entry" ] || { echo "desktop-file-validate: $entry" >&2; exit 1; }
metadata=$(appstreamcli validate-tree --pedantic --no-net "$prefix" 2>&1) || { echo "$metadata" >&2; exit 1; }

for size in 16 24 32 48 64 128 256 512; do
  png=$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png
  [ -f "$png" ] || { echo "missing icon $png" >&2; exit 1; }
  # The PNG header's width and height, big-endian, at bytes 16 to 23.
  read -r w1 w2 w3 w4 h1 h2 h3 h4 < <(od -An -tu1 -j16 -N8 "$png")
  w=$(( (w1 << 24) | (w2 << 16) | (w3 << 8) | w4 )); h=$(( (h1 << 24) | (h2 << 16) | (h3 << 8) | h4 ))
  [ "$w" = "$size" ] && [ "$h" = "$size" ] || { echo "$png is ${w}x${h}, not ${size}x${size}" >&2; exit 1; }
done

newest=$(portico_version)
answer=$("$prefix/bin/portico" --version)
[ "$answer" = "Portico $newest" ] || { echo "portico --version says \"$answer\", the metadata's newest release is $newest" >&2; exit 1; }
echo "Packaging checked: $answer, launcher entry, metadata and icons 16 to 512 px."
