#!/usr/bin/env bash
# Builds Portico's Debian package, portico_VERSION_amd64.deb, from the self-contained published build:
#   bash packaging/deb.sh [OUT_DIR]          (the repository's root when none is given)
# The program goes under /usr/lib/portico with the command /usr/bin/portico, beside the launcher entry, the icons
# and the AppStream metadata that install.sh installs, manual pages made from --help, the copyright file and a
# changelog made from the metadata's releases. It is put together as debhelper would, with dpkg's own tools:
# dpkg-shlibdeps finds the packages of the libraries, dpkg-gencontrol writes the control file, dpkg-deb builds.
# Needs dpkg-dev, help2man, locales, librsvg2-bin, and the libraries Portico runs with installed (dpkg-shlibdeps
# reads their packages' symbols files): the README names them. PORTICO_PUBLISHED reuses a published build.
set -euo pipefail
cd "$(dirname "$0")/.."
. packaging/common.sh
out=$(realpath "${1:-.}")
version=$(portico_version)

missing=()
for tool in dpkg-shlibdeps:dpkg-dev help2man:help2man localedef:libc-bin rsvg-convert:librsvg2-bin ld:binutils; do
  command -v "${tool%%:*}" >/dev/null 2>&1 || missing+=("${tool#*:}")
done
[ -d /usr/share/i18n/locales ] || missing+=(locales)
[ ${#missing[@]} -eq 0 ] || { echo "deb.sh: missing ${missing[*]} (apt-get install ${missing[*]})" >&2; exit 1; }

# The libraries Portico loads at run time by name, which no ELF file lists (so dpkg-shlibdeps cannot see them).
# Portico's own code: Xlib and XInput 2 for the window's events, GLX, fontconfig for a font that is not DejaVu.
own=(libX11.so.6 libXi.so.6 libGL.so.1 libfontconfig.so.1)
# The .NET runtime: ICU for cultures and sorting, OpenSSL for HTTPS. Both are looked for under several sonames;
# the newest one this system has is the one it runs with. (Kerberos, for Negotiate sign-ins, and LTTng tracing
# are never used: the tracing provider is left out below.)
icu=$(ldconfig -p | grep -oE 'libicuuc\.so\.[0-9]+' | sort -uV | tail -n1)
ssl=$(ldconfig -p | grep -oE 'libssl\.so\.(3|1\.1)\b' | sort -uV | tail -n1)
[ -n "$icu" ] && [ -n "$ssl" ] || { echo "deb.sh: ICU (libicu) or OpenSSL (libssl3) is not installed" >&2; exit 1; }
runtime=("$icu" "${icu/uc/i18n}" "$ssl")
# GLFW inside raylib: X extensions it uses when they are there (cursor shapes, monitors and their sizes, the
# window's shape) and goes without otherwise.
optional=(libXcursor.so.1 libXrandr.so.2 libXinerama.so.1 libXext.so.6 libXrender.so.1)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
root=$work/debian/portico
lib=$root/usr/lib/portico
share=$root/usr/share
doc=$share/doc/portico
# File times and the manual's date are the release's, so that a package of the same sources is the same.
SOURCE_DATE_EPOCH=$(date -u -d "$(portico_release_date)" +%s)
export SOURCE_DATE_EPOCH

portico_publish "$lib"
# Each library Portico's own code loads by name must be one of those declared above.
for soname in $(grep -aohE 'lib[A-Za-z0-9_+-]+\.so(\.[0-9]+)+' "$lib"/portico.dll "$lib"/Portico.*.dll | sort -u); do
  [[ " ${own[*]} " == *" $soname "* ]] || { echo "deb.sh: Portico loads $soname, which deb.sh does not declare" >&2; exit 1; }
done
# Every NuGet package the build holds must have its paragraph in the copyright file.
for package in $(grep -oE '"[A-Za-z0-9_.-]+/[0-9][^"]*": \{ *$' "$lib/portico.deps.json" | cut -d'"' -f2 | cut -d/ -f1 | sort -u); do
  case $package in portico | Portico.* | runtimepack.*) continue ;; esac
  grep -qw "$package" packaging/debian/copyright \
    || { echo "deb.sh: the NuGet package $package is not in packaging/debian/copyright" >&2; exit 1; }
done
# LTTng's tracing provider would make liblttng-ust a dependency; the runtime starts without it.
rm -f "$lib/libcoreclrtraceptprovider.so"
# The icon font is the very file of Debian's fonts-material-design-icons-iconfont (check-deb.sh compares them): the
# package links to that one, and its licence is named in the copyright file, where Debian keeps licences.
rm -r "$lib/Assets/Icons"
mkdir -p "$lib/Assets/Icons"
ln -s ../../../../share/fonts/truetype/material-design-icons-iconfont/MaterialIcons-Regular.ttf "$lib/Assets/Icons/"

mkdir -p "$root/usr/bin" "$doc" "$share/man/man1" "$share/man/en/man1" "$share/lintian/overrides"
ln -s ../lib/portico/portico "$root/usr/bin/portico"
portico_install_desktop_files "$share" portico

# The manual pages, from the build's --help: Spanish, the program's own language, as
# portico(1), and English for an English locale. help2man takes its headings from the locale, which is compiled
# here into a folder of the build's own. The help runs with an empty home and none of the builder's settings, and
# names that home as ~; its Spanish "Uso:" is given as the "Modo de empleo:" that help2man's Spanish reads as the
# synopsis, and each option's variable and file key go on a line of their own.
home=$work/home
mkdir -p "$home" "$work/locale" "$work/bin"
localedef -i es_CL -f UTF-8 "$work/locale/es_CL.UTF-8" >/dev/null 2>&1 || [ -e "$work/locale/es_CL.UTF-8/LC_CTYPE" ] \
  || { echo "deb.sh: localedef could not compile es_CL.UTF-8" >&2; exit 1; }
printf '#!/bin/sh\n"%s" "$@" | sed -e "s|%s|~|g" -e "s|^Uso: |Modo de empleo: |"\n' "$lib/portico" "$home" > "$work/bin/portico"
chmod 755 "$work/bin/portico"
manual() { # LOCALE CULTURE NAME PAGE
  env -i PATH="$PATH" HOME="$home" LOCPATH="$work/locale" SOURCE_DATE_EPOCH="$SOURCE_DATE_EPOCH" PORTICO_CULTURE="$2" \
    help2man --locale="$1" --version-string="$version" --no-info --section=1 --name="$3" --output="$work/portico.1" "$work/bin/portico"
  grep -q '^\.SH' "$work/portico.1" || { echo "deb.sh: help2man made no manual page" >&2; exit 1; }
  sed 's/^variable PORTICO_/.br\n&/' "$work/portico.1" | gzip -9n > "$4"
}
manual es_CL.UTF-8 es-CL "cliente de escritorio del control de acceso de tu edificio" "$share/man/man1/portico.1.gz"
manual C.UTF-8 en-US "desktop client of your building's access-control service" "$share/man/en/man1/portico.1.gz"

# The changelog, one entry for each release of the metadata, newest first.
mkdir -p "$work/debian"
python3 - "$portico_metainfo" "$(sed -n 's/^Maintainer: //p' packaging/debian/control)" > "$work/debian/changelog" <<'PY'
import sys, textwrap, datetime, email.utils, xml.etree.ElementTree as ET
lang = "{http://www.w3.org/XML/1998/namespace}lang"
for release in ET.parse(sys.argv[1]).getroot().iter("release"):
    date = datetime.datetime.strptime(release.get("date"), "%Y-%m-%d").replace(tzinfo=datetime.timezone.utc)
    print(f"portico ({release.get('version')}) stable; urgency=medium\n")
    # In English, as Debian's changelogs are, or in Spanish when a release has no English text.
    paragraphs = [p for p in release.iter("p") if p.get(lang) == "en"] or [p for p in release.iter("p") if p.get(lang) is None]
    for p in paragraphs:
        print(textwrap.fill(" ".join(p.text.split()), 78, initial_indent="  * ", subsequent_indent="    "))
    print(f"\n -- {sys.argv[2]}  {email.utils.format_datetime(date)}\n")
PY
gzip -9n < "$work/debian/changelog" > "$doc/changelog.gz"
install -m 644 packaging/debian/copyright "$doc/copyright"
install -m 644 packaging/debian/portico.lintian-overrides "$share/lintian/overrides/portico"

# Modes as Debian ships them, and its native code stripped as dh_strip does; the commands stay executable.
find "$root" -type d -exec chmod 755 {} +
find "$root" -type f -exec chmod 644 {} +
elves=()
while IFS= read -r -d '' file; do
  [ "$(od -An -N4 -tx1 "$file")" = " 7f 45 4c 46" ] || continue
  elves+=("${file#"$work/"}")
  if readelf -lW "$file" | grep -q 'program interpreter'; then
    strip --remove-section=.comment --remove-section=.note "$file"
    chmod 755 "$file"
  else
    strip --remove-section=.comment --remove-section=.note --strip-unneeded "$file"
  fi
done < <(find "$lib" -type f -print0)

# Depends: what the ELF files link against, then what is loaded by name, found in the same symbols and shlibs
# files by linking a stub against those sonames (it uses none of their symbols, so each version asked for is the
# oldest those files know).
cp packaging/debian/control "$work/debian/control"
cd "$work"
mkdir -p debian/portico/DEBIAN debian/stub/DEBIAN
# What it would warn of is upstream's linking (libraries linked but unused, symbols left to others, the runtime's
# private libraries named without a version), not this package's.
dpkg-shlibdeps -Tdebian/substvars --warnings=0 -l"$lib" "${elves[@]}" 2> >(grep -v "can't extract name and version" >&2)
stub() { ld -shared --no-as-needed -o "$1" $(printf -- '-l:%s ' "${@:2}"); }
stub debian/stub/depends.so "${own[@]}" "${runtime[@]}"
stub debian/stub/recommends.so "${optional[@]}"
dpkg-shlibdeps -Tdebian/substvars -pdlopen --warnings=0 -dDepends debian/stub/depends.so -dRecommends debian/stub/recommends.so
dpkg-gencontrol -ldebian/changelog -cdebian/control -Tdebian/substvars -Pdebian/portico -pportico
(cd debian/portico && find . -type f ! -path './DEBIAN/*' -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum > DEBIAN/md5sums)
chmod 644 debian/portico/DEBIAN/control debian/portico/DEBIAN/md5sums
deb=$out/portico_${version}_amd64.deb
dpkg-deb --root-owner-group -Zxz --threads-max="$(nproc)" --build debian/portico "$deb" >/dev/null
echo "$deb"
