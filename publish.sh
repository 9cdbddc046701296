#!/usr/bin/env bash
# Makes what players download, in dist/ (or the folder given as the first argument):
#   trigon-VERSION-linux-x64.tar.gz  the game compiled ahead of time to one native executable
#                                    (NativeAOT) with its two native libraries, in one folder that
#                                    runs from anywhere; icons, desktop entry, AppStream file;
#   trigon_VERSION_amd64.deb         the same game installed under /usr/lib/trigon, started as
#                                    /usr/games/trigon, in the desktop's menu;
#   trigon-VERSION-win-x64.zip       Trigon.exe, self-contained and ReadyToRun (NativeAOT for
#                                    Windows must be linked on Windows), a GUI program with the
#                                    game's icon.
# VERSION is the game's (Directory.Build.props), with the commit between releases, as the built
# game's --version prints it. Every package holds README.txt and THIRD-PARTY-NOTICES.txt. Needs
# the .NET 10 SDK, a C compiler for the native link (clang, or gcc when there is no clang),
# dpkg-deb, and zip (or python3). Prints the packages with their sizes at the end.
set -euo pipefail
cd "$(dirname "$0")"
out=$(mkdir -p "${1:-dist}" && cd "${1:-dist}" && pwd)
work="$out/.work"
id=org.trigon.trigon # the desktop entry's, the icons' and the AppStream file's name

linker=()
if ! command -v clang >/dev/null 2>&1; then
  if command -v gcc >/dev/null 2>&1; then
    linker=(-p:CppCompilerAndLinker=gcc)
  else
    echo "publish.sh: the native link needs clang or gcc (apt-get install clang)" >&2
    exit 1
  fi
fi
command -v dpkg-deb >/dev/null 2>&1 || { echo "publish.sh: the Debian package needs dpkg-deb (apt-get install dpkg)" >&2; exit 1; }

rm -rf "$work"
mkdir -p "$work"
# Archives whose bytes follow the commit: every file dated at the commit's time.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"

echo "== linux-x64 (NativeAOT)" >&2
dotnet publish src/Trigon.Desktop -c Release -r linux-x64 -p:TrigonPlayersBuild=aot "${linker[@]}" \
  -o "$work/linux" --nologo -v:q
rm -f "$work/linux"/*.dbg "$work/linux"/*.pdb
mv "$work/linux/Trigon.Desktop" "$work/linux/trigon"
strip --strip-unneeded "$work/linux"/*.so

version=$("$work/linux/trigon" --version | awk '{print $2}')
case "$version" in [0-9]*) ;; *) echo "publish.sh: the built game printed no version ($version)" >&2; exit 1 ;; esac
echo "== version $version" >&2

# The icons, drawn by the game itself: the hicolor sizes and the Windows icon.
"$work/linux/trigon" --export-icons "$work/icons" >/dev/null

echo "== win-x64 (self-contained, ReadyToRun, GUI)" >&2
dotnet publish src/Trigon.Desktop -c Release -r win-x64 -p:TrigonPlayersBuild=r2r \
  -p:TrigonWindowsIcon="$work/icons/trigon.ico" -p:TrigonBuildVersion="$version" -o "$work/windows" --nologo -v:q
rm -f "$work/windows"/*.pdb
mv "$work/windows/Trigon.Desktop.exe" "$work/windows/Trigon.exe"

date=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)
desktop_entry() { # $1: the Exec line's command
  cat <<ENTRY
[Desktop Entry]
Type=Application
Name=Trigon
GenericName=Shoot-'em-up
Comment=A portrait shoot-'em-up of bright vector shapes
Exec=$1
Icon=$id
Terminal=false
Categories=Game;ArcadeGame;
Keywords=shooter;arcade;shmup;
StartupWMClass=Trigon
ENTRY
}
metainfo() {
  cat <<XML
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>$id</id>
  <metadata_license>CC0-1.0</metadata_license>
  <name>Trigon</name>
  <summary>A portrait shoot-'em-up of bright vector shapes</summary>
  <description>
    <p>
      Your ship sits near the bottom of the screen, moves left and right, fires upwards on its own
      and throws bombs. Waves of enemies, bosses and item boxes come down; coins unlock ships and
      challenge modes; scores go to leaderboards and achievements.
    </p>
    <p>
      Everything you see and hear is made by the game at start-up: glowing vector shapes on dark
      backgrounds, synthesised sounds and music. Keyboard, mouse and gamepad all play.
    </p>
  </description>
  <launchable type="desktop-id">$id.desktop</launchable>
  <developer id="org.trigon">
    <name>The Trigon developers</name>
  </developer>
  <categories>
    <category>Game</category>
    <category>ArcadeGame</category>
  </categories>
  <provides>
    <binary>trigon</binary>
  </provides>
  <supports>
    <control>keyboard</control>
    <control>pointing</control>
    <control>gamepad</control>
  </supports>
  <content_rating type="oars-1.1">
    <content_attribute id="violence-fantasy">mild</content_attribute>
  </content_rating>
  <releases>
    <release version="$version" date="$date"/>
  </releases>
</component>
XML
}
readme() { # $1: how to start it, $2: the data directory, $3: a line about the menu or nothing
  cat <<README
Trigon $version
$(printf '%*s' $((${#version} + 7)) '' | tr ' ' '=')

A portrait shoot-'em-up. Your ship sits near the bottom of the screen, moves left and
right, fires upwards on its own and throws bombs.

Start it: $1
$3
Controls: Left / Right arrows (or A / D, or hold the mouse on either half of the screen) to
move, Space to bomb, Esc to pause, F11 for fullscreen. A gamepad works too: D-pad or left
stick, A to bomb, B or Start to pause. The keys can be changed in OPTIONS.

Your progress, options and the log are kept in $2
(set TRIGON_DATA_DIR to use another folder). Nothing is written anywhere else.

"$1 --help" lists the command-line options; "--version" prints the version and the build
id of the run files it records.

The software it is made with, and their licences, are listed in THIRD-PARTY-NOTICES.txt.
The letters are set in Inter, (c) 2020 The Inter Project Authors, under the SIL Open Font
License 1.1 (also in Inter-OFL.txt).
README
}
icons_into() { # $1: a share/ folder
  for size in 48 64 128 256 512; do
    install -D -m 644 "$work/icons/hicolor/${size}x${size}/apps/trigon.png" "$1/icons/hicolor/${size}x${size}/apps/$id.png"
  done
}

echo "== trigon-$version-linux-x64.tar.gz" >&2
top="trigon-$version-linux-x64"
linux="$work/$top"
mkdir -p "$linux"
install -m 755 "$work/linux/trigon" "$linux/trigon"
install -m 644 "$work/linux"/*.so "$work/linux/THIRD-PARTY-NOTICES.txt" src/Trigon.Desktop/licences/Inter-OFL.txt "$linux/"
icons_into "$linux/share"
mkdir -p "$linux/share/applications" "$linux/share/metainfo"
desktop_entry trigon >"$linux/share/applications/$id.desktop"
metainfo >"$linux/share/metainfo/$id.metainfo.xml"
readme "./trigon (from this folder or any other; it needs no installation)" "~/.local/share/Trigon" \
  "Add it to your applications menu: ./install-desktop-entry.sh
" >"$linux/README.txt"
cat >"$linux/install-desktop-entry.sh" <<INSTALL
#!/bin/sh
# Adds Trigon to your applications menu, with its icons (nothing outside your home folder is
# touched). Run it again after moving this folder; remove it with: $id.desktop and the icons
# named $id.png under ~/.local/share.
set -eu
here=\$(cd "\$(dirname "\$0")" && pwd)
share="\${XDG_DATA_HOME:-\$HOME/.local/share}"
for icon in "\$here"/share/icons/hicolor/*/apps/$id.png; do
  size=\$(basename "\$(dirname "\$(dirname "\$icon")")")
  mkdir -p "\$share/icons/hicolor/\$size/apps"
  cp "\$icon" "\$share/icons/hicolor/\$size/apps/$id.png"
done
mkdir -p "\$share/applications"
sed -e "s|^Exec=.*|Exec=\\"\$here/trigon\\"|" "\$here/share/applications/$id.desktop" >"\$share/applications/$id.desktop"
echo "Trigon is in your applications menu (\$share/applications/$id.desktop)."
INSTALL
chmod 755 "$linux/install-desktop-entry.sh"
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -C "$work" -cf - "$top" \
  | gzip -9n >"$out/$top.tar.gz"

echo "== trigon_${version}_amd64.deb" >&2
deb="$work/deb"
install -D -m 755 "$work/linux/trigon" "$deb/usr/lib/trigon/trigon"
install -m 644 "$work/linux"/*.so "$deb/usr/lib/trigon/"
mkdir -p "$deb/usr/games"
ln -s ../lib/trigon/trigon "$deb/usr/games/trigon"
icons_into "$deb/usr/share"
mkdir -p "$deb/usr/share/applications" "$deb/usr/share/metainfo" "$deb/usr/share/doc/trigon" "$deb/usr/share/man/man6"
desktop_entry /usr/games/trigon >"$deb/usr/share/applications/$id.desktop"
metainfo >"$deb/usr/share/metainfo/$id.metainfo.xml"
readme "trigon, or Trigon in the applications menu" "~/.local/share/Trigon" "" >"$deb/usr/share/doc/trigon/README.txt"
gzip -9n -c "$work/linux/THIRD-PARTY-NOTICES.txt" >"$deb/usr/share/doc/trigon/THIRD-PARTY-NOTICES.txt.gz"
{
  echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
  echo "Upstream-Name: Trigon"
  echo
  echo "Files: *"
  echo "Copyright: $(date -u -d "@$SOURCE_DATE_EPOCH" +%Y) The Trigon developers"
  echo "License: LicenseRef-Trigon"
  echo " The game itself. The software it is made with, with its licences, is listed in"
  echo " /usr/share/doc/trigon/THIRD-PARTY-NOTICES.txt.gz, whose licence texts follow the list."
} >"$deb/usr/share/doc/trigon/copyright"
{
  echo "trigon ($version) unstable; urgency=medium"
  echo
  echo "  * Trigon $version."
  echo
  echo " -- The Trigon developers <trigon@example.org>  $(date -u -R -d "@$SOURCE_DATE_EPOCH")"
} | gzip -9n >"$deb/usr/share/doc/trigon/changelog.gz"
cat <<MAN | gzip -9n >"$deb/usr/share/man/man6/trigon.6.gz"
.TH TRIGON 6 "$date" "Trigon $version" "Games"
.SH NAME
trigon \- a portrait shoot-'em-up of bright vector shapes
.SH SYNOPSIS
.B trigon
[\fIoptions\fR]
.SH DESCRIPTION
Your ship sits near the bottom of the screen, moves left and right, fires upwards on its own
and throws bombs. Without options the game opens its window at the title.
.B trigon \-\-help
lists the options (headless runs, input scripts, recordings, replays and their verification).
.SH FILES
.TP
.I ~/.local/share/Trigon
progress, options and the log (\fBTRIGON_DATA_DIR\fR sets another folder).
.SH SEE ALSO
/usr/share/doc/trigon/README.txt
MAN
# The .NET runtime's compression code (zlib-ng) is compiled into the one native executable;
# it cannot be linked against the system's zlib.
mkdir -p "$deb/usr/share/lintian/overrides"
echo "trigon: embedded-library zlib [usr/lib/trigon/trigon]" >"$deb/usr/share/lintian/overrides/trigon"
mkdir -p "$deb/DEBIAN"
cat >"$deb/DEBIAN/control" <<CONTROL
Package: trigon
Version: $version
Architecture: amd64
Maintainer: The Trigon developers <trigon@example.org>
Installed-Size: $(du -sk --exclude=DEBIAN "$deb" | cut -f1)
Depends: libc6 (>= 2.34), libgl1, libx11-6, libxcursor1, libxi6, libxinerama1, libxrandr2
Recommends: libasound2
Section: games
Priority: optional
Description: portrait shoot-'em-up of bright vector shapes
 Your ship sits near the bottom of the screen, moves left and right, fires
 upwards on its own and throws bombs. Waves of enemies, bosses and item boxes
 come down; coins unlock ships and challenge modes.
 .
 Everything you see and hear is made by the game at start-up: glowing vector
 shapes on dark backgrounds, synthesised sounds and music.
CONTROL
(cd "$deb" && find usr -type f -print0 | sort -z | xargs -0 md5sum >DEBIAN/md5sums)
find "$deb" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/trigon_${version}_amd64.deb" >/dev/null

echo "== trigon-$version-win-x64.zip" >&2
top="trigon-$version-win-x64"
windows="$work/$top"
mkdir -p "$windows"
cp -r "$work/windows/." "$windows/"
cp src/Trigon.Desktop/licences/Inter-OFL.txt "$windows/"
readme "Trigon.exe (from this folder; it needs no installation)" "%LOCALAPPDATA%\\Trigon" "" | sed 's/$/\r/' >"$windows/README.txt"
sed -i 's/\r\?$/\r/' "$windows/THIRD-PARTY-NOTICES.txt" "$windows/Inter-OFL.txt"
find "$windows" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
rm -f "$out/$top.zip"
if command -v zip >/dev/null 2>&1; then
  (cd "$work" && find "$top" -print | sort | zip -X -q -9 "$out/$top.zip" -@)
else
  (cd "$work" && python3 -c 'import sys, zipfile, os
with zipfile.ZipFile(sys.argv[1], "w", zipfile.ZIP_DEFLATED) as z:
    for root, dirs, files in sorted(os.walk(sys.argv[2])):
        for f in sorted(files): z.write(os.path.join(root, f))' "$out/$top.zip" "$top")
fi

# Only the packages stay.
rm -rf "$work"
cd "$out"
ls -l "trigon-$version-linux-x64.tar.gz" "trigon_${version}_amd64.deb" "trigon-$version-win-x64.zip"
