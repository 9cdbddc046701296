#!/usr/bin/env bash
# Checks the packages ./publish.sh made in FOLDER (default dist/) as a player's machine sees them:
#   - each desktop entry passes desktop-file-validate, each AppStream file appstreamcli validate;
#   - lintian finds no error in the .deb;
#   - the unpacked Linux archive, started from another folder, prints the version in its name;
#   - as root: the .deb installs, the command of its menu entry prints the version, and removing
#     the package leaves none of its files behind.
# A validator that is not installed is reported and its check skipped; with CI set, that fails.
# Prints each check's output; exits 1 when any check failed.
set -uo pipefail
cd "$(dirname "$0")/.."
dist=$(cd "${1:-dist}" && pwd) || exit 1
failed=0
fail() { echo "check: FAILED: $*" >&2; failed=1; }
missing() {
  if [ -n "${CI:-}" ]; then fail "$1 is not installed"; else echo "check: $1 is not installed: its check is skipped" >&2; fi
}

tarball=$(ls "$dist"/trigon-*-linux-x64.tar.gz 2>/dev/null | head -n 1)
deb=$(ls "$dist"/trigon_*_amd64.deb 2>/dev/null | head -n 1)
zip=$(ls "$dist"/trigon-*-win-x64.zip 2>/dev/null | head -n 1)
[ -n "$tarball" ] && [ -n "$deb" ] && [ -n "$zip" ] || { echo "check: FAILED: $dist lacks a package" >&2; ls -l "$dist" >&2; exit 1; }
version=$(basename "$tarball" | sed -E 's/^trigon-(.*)-linux-x64\.tar\.gz$/\1/')
echo "== packages of Trigon $version"
ls -l "$dist"

work=$(mktemp -d /tmp/trigon-check.XXXXXX)
trap 'rm -rf "$work"' EXIT
tar -xzf "$tarball" -C "$work"
mkdir -p "$work/deb"
dpkg-deb -x "$deb" "$work/deb"
top="$work/trigon-$version-linux-x64"

echo "== desktop-file-validate"
if command -v desktop-file-validate >/dev/null 2>&1; then
  for entry in "$top"/share/applications/*.desktop "$work"/deb/usr/share/applications/*.desktop; do
    echo "${entry#"$work"/}"
    desktop-file-validate "$entry" || fail "desktop-file-validate $entry"
  done
else
  missing desktop-file-validate
fi

echo "== appstreamcli validate --no-net"
if command -v appstreamcli >/dev/null 2>&1; then
  for file in "$top"/share/metainfo/*.xml "$work"/deb/usr/share/metainfo/*.xml; do
    echo "${file#"$work"/}"
    appstreamcli validate --no-net "$file" || fail "appstreamcli validate $file"
  done
else
  missing appstreamcli
fi

echo "== lintian"
if command -v lintian >/dev/null 2>&1; then
  lintian --tag-display-limit 0 "$deb" 2>&1 | grep -v '^running with root privileges' | tee "$work/lintian.txt"
  grep -q '^E: ' "$work/lintian.txt" && fail "lintian reports errors"
  echo "lintian: $(grep -c '^E: ' "$work/lintian.txt") errors, $(grep -c '^W: ' "$work/lintian.txt") warnings"
else
  missing lintian
fi

echo "== the unpacked Linux archive, from another folder"
printed=$(cd "$work" && TRIGON_DATA_DIR="$work/data" "$top/trigon" --version) || fail "trigon --version exited $?"
echo "$printed"
case "$printed" in "Trigon $version (build "*) ;; *) fail "the unpacked game printed '$printed', not version $version" ;; esac

echo "== the Windows executable"
unzip -q "$zip" "trigon-$version-win-x64/Trigon.exe" -d "$work"
if command -v file >/dev/null 2>&1; then
  file "$work/trigon-$version-win-x64/Trigon.exe" | sed "s|$work/||" | tee "$work/file.txt"
  grep -q 'PE32+ executable (GUI) x86-64' "$work/file.txt" || fail "Trigon.exe is not a 64-bit GUI program"
else
  missing file
fi

echo "== the .deb installed, started from its menu entry, removed"
if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
  if dpkg -s trigon >/dev/null 2>&1; then
    echo "check: trigon is installed on this machine already: the install check is skipped" >&2
  elif DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$deb" >"$work/install.log" 2>&1; then
    dpkg -L trigon | sort >"$work/files.txt"
    entry=$(dpkg -L trigon | grep '/usr/share/applications/.*\.desktop$')
    command=$(sed -n 's/^Exec=//p' "$entry" | sed 's/ %[fFuU]//')
    echo "menu entry: $entry, Exec=$command"
    printed=$(cd "$work" && TRIGON_DATA_DIR="$work/data" $command --version) || fail "$command --version exited $?"
    echo "$printed"
    case "$printed" in "Trigon $version (build "*) ;; *) fail "the installed game printed '$printed'" ;; esac
    echo "dpkg -L trigon: $(grep -c . "$work/files.txt") paths, of them these files:"
    while read -r path; do [ -f "$path" ] || [ -L "$path" ] && echo "  $path"; done <"$work/files.txt"
    DEBIAN_FRONTEND=noninteractive apt-get remove -y -qq trigon >"$work/remove.log" 2>&1 || fail "apt-get remove trigon"
    left=$(while read -r path; do
      case "$path" in */trigon|*/trigon/*|*/trigon.*|*org.trigon.*) { [ -e "$path" ] || [ -L "$path" ]; } && echo "$path" ;; esac
    done <"$work/files.txt")
    dpkg -s trigon >/dev/null 2>&1 && fail "dpkg still knows trigon after its removal"
    if [ -n "$left" ]; then fail "left behind after the removal: $left"; else echo "removed: nothing of the package is left"; fi
  else
    cat "$work/install.log" >&2
    fail "the .deb did not install"
  fi
else
  echo "check: not root: the install check is skipped" >&2
fi

[ "$failed" = 0 ] && echo "check: the packages passed" || echo "check: some checks FAILED" >&2
exit "$failed"
