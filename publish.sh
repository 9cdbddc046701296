#!/usr/bin/env bash
# Makes the folders players install, in dist/ (or the folder given as the first argument):
#   trigon-linux-x64  the game compiled ahead of time to one native executable (NativeAOT),
#                     with its two native libraries, an icon, a desktop entry and a readme;
#   trigon-win-x64    self-contained and ReadyToRun (NativeAOT for Windows must be linked on
#                     Windows), with the icon and the readme.
# Both run from any folder and write only to the player's data directory. Needs the .NET 10 SDK
# and a C compiler for the native link (clang, or gcc when there is no clang). Prints each
# folder's size at the end.
set -euo pipefail
cd "$(dirname "$0")"
out=$(mkdir -p "${1:-dist}" && cd "${1:-dist}" && pwd)
linux="$out/trigon-linux-x64"
windows="$out/trigon-win-x64"

linker=()
if ! command -v clang >/dev/null 2>&1; then
  if command -v gcc >/dev/null 2>&1; then
    linker=(-p:CppCompilerAndLinker=gcc)
  else
    echo "publish.sh: the native link needs clang or gcc (apt-get install clang)" >&2
    exit 1
  fi
fi

rm -rf "$linux" "$windows"
echo "== linux-x64 (NativeAOT)" >&2
dotnet publish src/Trigon.Desktop -c Release -r linux-x64 -p:TrigonPlayersBuild=aot "${linker[@]}" \
  -o "$linux" --nologo -v:q
rm -f "$linux"/*.dbg "$linux"/*.pdb
mv "$linux/Trigon.Desktop" "$linux/trigon"

echo "== win-x64 (self-contained, ReadyToRun)" >&2
dotnet publish src/Trigon.Desktop -c Release -r win-x64 -p:TrigonPlayersBuild=r2r \
  -o "$windows" --nologo -v:q
rm -f "$windows"/*.pdb
mv "$windows/Trigon.Desktop.exe" "$windows/Trigon.exe"

# The typeface's licence travels with it.
cp src/Trigon.Desktop/licences/Inter-OFL.txt "$linux/"
cp src/Trigon.Desktop/licences/Inter-OFL.txt "$windows/"

# The icon, drawn by the game itself.
"$linux/trigon" --export-icon "$linux/trigon.png" >/dev/null
cp "$linux/trigon.png" "$windows/trigon.png"

# A desktop entry that works from the folder it sits in (%k is the entry's own path), and a
# script that installs it, with the icon, for the current user.
cat > "$linux/trigon.desktop" <<'ENTRY'
[Desktop Entry]
Type=Application
Name=Trigon
Comment=A portrait shoot-'em-up
Exec=sh -c 'exec "$(dirname "$1")/trigon"' sh %k
Icon=trigon
Terminal=false
Categories=Game;ArcadeGame;
ENTRY
cat > "$linux/install-desktop-entry.sh" <<'INSTALL'
#!/bin/sh
# Adds Trigon to the desktop's menu for you (nothing outside your home folder is touched).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/trigon.png" "$icons/trigon.png"
sed -e "s|^Exec=.*|Exec=\"$here/trigon\"|" "$here/trigon.desktop" > "$apps/trigon.desktop"
echo "Trigon is in your applications menu ($apps/trigon.desktop)."
INSTALL
chmod +x "$linux/install-desktop-entry.sh" "$linux/trigon"

for dir in "$linux" "$windows"; do
  case "$dir" in *linux*) run="./trigon"; where="~/.local/share/Trigon" ;; *) run="Trigon.exe"; where="%LOCALAPPDATA%\\Trigon" ;; esac
  cat > "$dir/README.txt" <<README
Trigon
======

A portrait shoot-'em-up. Your ship sits near the bottom of the screen, moves left and
right, fires upwards on its own and throws bombs.

Start it: $run (from this folder or any other; it needs no installation).
$( [ "$run" = "./trigon" ] && echo "Add it to your applications menu: ./install-desktop-entry.sh" )

Controls: Left / Right arrows (or A / D, or hold the mouse on either half of the screen) to
move, Space to bomb, Esc to pause, F11 for fullscreen. A gamepad works too: D-pad or left
stick, A to bomb, B or Start to pause. The keys can be changed in OPTIONS.

Your progress, options and the log are kept in $where
(set TRIGON_DATA_DIR to use another folder). Nothing is written anywhere else.

$run --help lists the command-line options.

The letters are set in Inter, (c) 2020 The Inter Project Authors, under the SIL Open
Font License 1.1: see Inter-OFL.txt.
README
done

du -sh "$linux" "$windows"
