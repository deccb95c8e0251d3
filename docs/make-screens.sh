#!/usr/bin/env bash
# Renders every panel of Portico, as a fresh install signed in to the built-in demo service, to the PNG
# files in docs/screens/ (light and dark). Run it after a visual change and commit the pictures.
# Needs Xvfb when no display is open: bash .ci/test installs it.
set -euo pipefail
cd "$(dirname "$0")/.."
out="$PWD/docs/screens"
dotnet build src/Portico.Desktop -c Release -nologo -v q >/dev/null
rm -f "$out"/*.png
run() {
  local scratch
  scratch=$(mktemp -d)
  trap 'rm -rf "$scratch"' RETURN
  env -u PORTICO_DISCOVERY_URL PORTICO_DATA_DIR="$scratch/data" PORTICO_LOG_DIR="$scratch/log" \
    PORTICO_CACHE_DIR="$scratch/cache" PORTICO_CULTURE=es-CL XDG_CONFIG_HOME="$scratch/config" \
    dotnet src/Portico.Desktop/bin/Release/net10.0/portico.dll --scale 1 --gallery "$out" "$@" \
    || { cat "$scratch/log/portico.log" >&2; return 1; }
}
if [ -n "${DISPLAY:-}" ]; then
  run --theme light && run --theme dark
else
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run); out='$out'; run --theme light && run --theme dark"
fi
ls "$out"
