#!/usr/bin/env bash
# Builds Portico's Debian package and checks it as Debian and a user would: lintian with nothing to say but what the
# overrides explain (an info unexplained fails too), then on a clean Debian made with debootstrap (the release and
# archive of this machine's apt) `apt-get install ./portico_VERSION_amd64.deb`, `portico --version`, every native
# library's links resolved, a start under Xvfb from the installed path that maps no library from outside what the
# package declares, and `apt-get remove portico` leaving nothing of the package's behind but the user's data.
# The install round runs in a chroot, so as root (as CI does); otherwise only the build and lintian are checked.
# .ci/test runs it after check.sh. PORTICO_PUBLISHED reuses a published build.
set -euo pipefail
cd "$(dirname "$0")/.."
. packaging/common.sh
version=$(portico_version)

work=$(mktemp -d)
debian=$work/debian
xvfb=
started=()
cleanup() {
  for pid in "${started[@]}" $xvfb; do { kill -KILL "$pid" && wait "$pid"; } 2>/dev/null || true; done
  if mountpoint -q "$debian/proc" 2>/dev/null; then umount -l "$debian/proc"; fi
  rm -rf --one-file-system "$work"
}
trap cleanup EXIT
fail() { echo "check-deb.sh: $*" >&2; exit 1; }

deb=$(bash packaging/deb.sh "$work")
[ "$(basename "$deb")" = "portico_${version}_amd64.deb" ] || fail "deb.sh made $deb"

echo "lintian $(lintian --version | awk '{print $2}') on $(basename "$deb"), with its overrides shown:"
# Its exit status counts overridden tags once they are shown, so what it says is read instead (2 is that status).
lintian --info --display-info --show-overrides "$deb" > "$work/lintian.txt" 2>&1 || [ $? = 2 ] \
  || { cat "$work/lintian.txt" >&2; fail "lintian failed"; }
grep -v '^running with root privileges' "$work/lintian.txt" || true
! grep -q '^[EWI]: ' "$work/lintian.txt" || fail "lintian has more to say than its overrides explain"
if [ "$(id -u)" != 0 ]; then
  echo "check-deb.sh: the install round on a clean Debian runs as root only: not run" >&2
  exit 0
fi

# A clean Debian of this machine's release, from the archive its apt uses.
. /etc/os-release
archive() { apt-get indextargets --format '$(REPO_URI) $(RELEASE) $(COMPONENT)' 'Created-By: Packages' | awk -v r="$1" '$2 == r && $3 == "main" { print $1; exit }'; }
mirror=$(archive "$VERSION_CODENAME")
[ -n "$mirror" ] || fail "apt names no archive of $VERSION_CODENAME main"
debootstrap --variant=minbase "$VERSION_CODENAME" "$debian" "$mirror" > "$work/debootstrap.log" 2>&1 \
  || { tail -20 "$work/debootstrap.log" >&2; fail "debootstrap failed"; }
for suite in "$VERSION_CODENAME" "$VERSION_CODENAME-updates" "$VERSION_CODENAME-security"; do
  uri=$(archive "$suite")
  [ -z "$uri" ] || echo "deb $uri $suite main"
done > "$debian/etc/apt/sources.list"
apt-config dump Acquire::Check-Valid-Until Acquire::Check-Date > "$debian/etc/apt/apt.conf.d/90like-the-host"
mount -t proc proc "$debian/proc"
inside() { chroot "$debian" env -i PATH=/usr/sbin:/usr/bin:/sbin:/bin LANG=C.UTF-8 DEBIAN_FRONTEND=noninteractive "$@"; }
inside apt-get update -qq
cp "$deb" "$debian/tmp/"
inside sh -c "cd /tmp && apt-get install -y -qq ./$(basename "$deb")" > "$work/install.log" 2>&1 \
  || { tail -20 "$work/install.log" >&2; fail "apt-get install failed"; }
echo "apt-get install ./$(basename "$deb"): $(grep -c '^Setting up' "$work/install.log") packages set up on a clean $PRETTY_NAME"

files=(/usr/bin/portico /usr/share/applications/$portico_id.desktop /usr/share/metainfo/$portico_id.metainfo.xml
  /usr/share/icons/hicolor/scalable/apps/$portico_id.svg /usr/share/man/man1/portico.1.gz /usr/share/man/en/man1/portico.1.gz
  /usr/share/doc/portico/copyright /usr/share/doc/portico/changelog.gz)
for size in 16 24 32 48 64 128 256 512; do files+=("/usr/share/icons/hicolor/${size}x$size/apps/$portico_id.png"); done
for file in "${files[@]}"; do
  [ -e "$debian$file" ] || fail "the package installs no $file"
done
answer=$(inside portico --version)
[ "$answer" = "Portico $version" ] || fail "the installed portico --version says \"$answer\""
unresolved=$(inside sh -c 'find /usr/lib/portico -name "*.so" -o -type f -perm -u+x | while read -r f; do ldd "$f" | sed -n "s|^\t*\(.* => not found\)|$f: \1|p"; done')
[ -z "$unresolved" ] || fail "libraries not found: $unresolved"
font=$debian/usr/lib/portico/Assets/Icons/MaterialIcons-Regular.ttf
[ -e "$font" ] && [ "$(md5sum < "$font")" = "$(md5sum < src/Portico.Desktop/Assets/Icons/MaterialIcons-Regular.ttf)" ] \
  || fail "the icon font Debian installs is not the one Portico is built with"

# A user of that system starts Portico from the launcher's command, under a display of its own.
uid=$(( 40000 + RANDOM % 20000 ))
inside useradd --create-home --uid "$uid" resident
: > "$work/display"
Xvfb -displayfd 3 -nolisten tcp -screen 0 1280x1024x24 3> "$work/display" 2> "$work/xvfb.log" &
xvfb=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
display=$(cat "$work/display")
[ -n "$display" ] || fail "Xvfb did not start"
tree=$debian/home/resident/tree
chroot --userspec="$uid:$uid" "$debian" env -i PATH=/usr/bin:/bin HOME=/home/resident LANG=C.UTF-8 DISPLAY=":$display" \
  portico --debug-tree /home/resident/tree > "$work/portico.log" 2>&1 &
portico=$!
started+=("$portico")
for _ in $(seq 120); do
  grep -q '^Canvas' "$tree" 2>/dev/null && break
  kill -0 "$portico" 2>/dev/null || { cat "$work/portico.log" >&2; fail "portico ended before drawing its window"; }
  sleep 0.5
done
grep -q '^Canvas' "$tree" 2>/dev/null || { cat "$work/portico.log" >&2; fail "portico drew no window within a minute"; }
# Whatever it and the processes it started have loaded by then comes from the package or from what it declares
# (Depends and Recommends, over and over).
children=$(ps -o pid= --ppid "$portico" || true)
started+=($children)
declared=$(inside apt-cache depends --recurse --installed --no-suggests --no-conflicts --no-breaks --no-replaces --no-enhances portico | grep -v '^ ')
libraries=$(for pid in "$portico" $children; do awk '$6 ~ /\.so/ { print $6 }' "/proc/$pid/maps"; done | sort -u)
for library in $libraries; do
  path=${library#"$debian"}
  owner=$(inside dpkg-query -S "$path" 2>/dev/null || inside dpkg-query -S "${path#/usr}" 2>/dev/null) || fail "$path belongs to no package"
  owner=${owner%%:*}
  grep -qx "$owner" <<< "$declared" || fail "portico loads $path of $owner, which the package does not declare"
done
echo "The installed portico started under Xvfb: $(wc -l <<< "$libraries") libraries loaded, each from the package or what it declares."
kill -TERM "$portico"
for _ in $(seq 60); do kill -0 "$portico" 2>/dev/null || break; sleep 0.5; done
! kill -0 "$portico" 2>/dev/null || fail "portico did not end on SIGTERM"
wait "$portico" || true
for pid in $children; do
  for _ in $(seq 20); do kill -0 "$pid" 2>/dev/null || break; sleep 0.5; done
done
[ -d "$debian/home/resident/.local/share/portico" ] || fail "portico kept no data in the user's folder"

inside apt-get remove -y -qq portico > "$work/remove.log" 2>&1 || { cat "$work/remove.log" >&2; fail "apt-get remove failed"; }
status=$(inside dpkg-query -W -f='${db:Status-Abbrev}' portico 2>/dev/null || true)
[ -z "$status" ] || [ "${status:0:2}" = "un" ] || fail "after apt-get remove, dpkg still holds portico as \"$status\""
left=$(find "$debian" -xdev \( -path "$debian/home" -o -path "$debian/tmp" -o -path "$debian/var/log" \) -prune \
  -o -iname '*portico*' -print)
left+=$(grep -rl --exclude-dir=log --exclude='*-old' -e 'cl\.portico' -e '/usr/lib/portico' \
  "$debian/usr" "$debian/etc" "$debian/var" 2>/dev/null || true)
[ -z "$left" ] || fail "apt-get remove portico left behind: ${left//$debian/}"
[ -d "$debian/home/resident/.local/share/portico" ] || fail "apt-get remove took the user's data"
echo "apt-get remove portico: nothing of the package's left, the user's data kept."
