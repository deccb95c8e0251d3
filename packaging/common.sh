# What install.sh and deb.sh share: Portico's desktop id, its version, the published build and the desktop's files.
# Sourced from the repository's root by those scripts.

portico_id=cl.portico.Portico
portico_metainfo=packaging/$portico_id.metainfo.xml

# The newest release of the metadata, which is the program's own version (the build reads the same line).
portico_version() {
  grep -o -m1 '<release version="[^"]*"' "$portico_metainfo" | cut -d'"' -f2
}

# The date of that release, YYYY-MM-DD.
portico_release_date() {
  grep -o -m1 '<release version="[^"]*" date="[^"]*"' "$portico_metainfo" | sed 's/.*date="\([^"]*\)"/\1/'
}

# Puts the self-contained, ReadyToRun build into DIR (made anew). When PORTICO_PUBLISHED names the folder of a
# `dotnet publish` already made, that build is copied instead, so that one run of the checks publishes once.
portico_publish() {
  local out=$1
  rm -rf "$out"
  mkdir -p "$(dirname "$out")"
  if [ -n "${PORTICO_PUBLISHED:-}" ]; then
    [ -x "$PORTICO_PUBLISHED/portico" ] || { echo "PORTICO_PUBLISHED=$PORTICO_PUBLISHED holds no published Portico" >&2; return 1; }
    cp -a "$PORTICO_PUBLISHED" "$out"
  else
    dotnet publish src/Portico.Desktop -c Release -o "$out" -nologo -v q
  fi
}

# Installs under SHARE (a prefix's share folder) the launcher entry, starting EXEC, the icon in the hicolor theme
# (the SVG and its raster sizes) and the AppStream metadata.
portico_install_desktop_files() {
  local share=$1 exec=$2
  mkdir -p "$share/applications" "$share/metainfo"
  sed "s|^Exec=portico$|Exec=$exec|" "packaging/$portico_id.desktop" > "$share/applications/$portico_id.desktop"
  chmod 644 "$share/applications/$portico_id.desktop"
  bash packaging/render-icons.sh "$share/icons/hicolor"
  install -m 644 "$portico_metainfo" "$share/metainfo/$portico_id.metainfo.xml"
}
