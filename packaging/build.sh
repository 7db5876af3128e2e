#!/usr/bin/env bash
# Builds everything a player installs, into OUTDIR:
#   tumblemoor_VERSION_amd64.deb            the Debian package (the program under /opt/tumblemoor)
#   tumblemoor-VERSION-linux-x64.tar.gz     the same files for other Linux systems, with install.sh
#   tumblemoor-VERSION-win-x64.zip          self-contained builds for Windows and macOS (built, not run)
#   tumblemoor-VERSION-osx-arm64.zip
#   screenshots/                            the screenshots the AppStream metadata names, for the homepage
# Needs the .NET SDK, dpkg-deb, zip, and xvfb-run with Mesa for the screenshots. Package registries are
# the only network it uses (NuGet, for the runtimes of the other systems).
set -euo pipefail

if [ $# -ne 1 ]; then
  echo "usage: packaging/build.sh OUTDIR" >&2
  exit 2
fi
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$1"
out=$(cd "$1" && pwd)
here="$root/packaging"
project="$root/src/Tumblemoor/Tumblemoor.csproj"
for tool in dotnet dpkg-deb zip xvfb-run gzip tar; do
  command -v "$tool" >/dev/null 2>&1 || { echo "build.sh: $tool is missing" >&2; exit 2; }
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

version=$(dotnet msbuild "$project" -getProperty:Version)
# The release date is the commit's, so the same commit builds the same metadata.
date=$(git -C "$root" log -1 --format=%cs 2>/dev/null || date -u +%F)
# The homepage lives on the store host the build settings name.
store_host=$(sed -n 's/^ *"host": *"\([^"]*\)".*/\1/p' "$root/src/Tumblemoor/tumblemoor.settings.json" | head -1)
homepage="https://${store_host}/tumblemoor/"
app_id="com.brindlewop.tumblemoor"
echo "building Tumblemoor $version into $out"

step() { echo "== $*"; }
seconds() { echo $(( $(date +%s) - $1 )); }

# ── the programs ──
# Each runtime is a self-contained build compiled ahead of time (the project file sets both for a
# runtime build).
publish() {
  local rid=$1 started
  started=$(date +%s)
  dotnet publish "$project" -c Release -r "$rid" -o "$work/publish/$rid" -v quiet -nologo >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "build.sh: publishing $rid failed" >&2; exit 1; }
  echo "   $rid: $(du -sm "$work/publish/$rid" | cut -f1) MB, $(find "$work/publish/$rid" -type f | wc -l) files, $(seconds "$started") s"
}
step "publishing"
for rid in linux-x64 win-x64 osx-arm64; do publish "$rid"; done
# Some files come out of the package cache readable by their owner only; everyone may read what ships.
chmod -R u+rwX,go+rX,go-w "$work/publish"
linux="$work/publish/linux-x64"
program="$linux/Tumblemoor"

# ── what the launchers show: icons, screenshots, metadata, man page ──
step "icons, screenshots, metadata, man page"
share="$work/share"
mkdir -p "$share/applications" "$share/metainfo" "$share/man/man6" "$out/screenshots"
"$program" icons "$share/icons" >/dev/null
cp "$here/tumblemoor.desktop" "$share/applications/tumblemoor.desktop"

# Screenshots of the installed look, each from a fresh data folder: the start menu, and a level in play.
shoot() {
  local name=$1; shift
  xvfb-run -a -s "-screen 0 1280x1024x24" "$program" --data-dir "$work/shot-data-$name" "$@" --screenshot "$out/screenshots/$name.png" >"$work/shot-$name.log" 2>&1 \
    || { cat "$work/shot-$name.log" >&2; echo "build.sh: the $name screenshot failed" >&2; exit 1; }
}
shoot menu --level 1 --frames 120
shoot play --level 3 --autoplay --frames 330
for shot in "menu:The start menu of the first level" "play:Treasures rolling down a freshly dug channel"; do
  name=${shot%%:*} caption=${shot#*:}
  kind=$([ "$name" = menu ] && echo ' type="default"' || true)
  cat >>"$work/screenshots.xml" <<EOF
    <screenshot${kind}>
      <caption>${caption}</caption>
      <image type="source">${homepage}screenshots/${version}/${name}.png</image>
    </screenshot>
EOF
done
metainfo="$share/metainfo/$app_id.metainfo.xml"
sed -e "/@SCREENSHOTS@/{r $work/screenshots.xml" -e 'd}' \
    -e "s|@VERSION@|$version|g; s|@DATE@|$date|g; s|@HOMEPAGE@|$homepage|g; s|@APP_ID@|$app_id|g" \
    "$here/tumblemoor.metainfo.xml.in" >"$metainfo"

# The man page: --help's sections as man sections, and where the game keeps its files.
"$program" --help | awk -v v="$version" -v d="$date" '
  function esc(s) { gsub(/\\/, "\\\\", s); gsub(/-/, "\\-", s); return s }
  function item(line,   name, text) {
    sub(/^  /, "", line)
    name = line; sub(/  +.*$/, "", name)
    text = line; if (!sub(/^[^ ].*[^ ]  +/, "", text)) text = ""
    gsub(/</, "", name); gsub(/>/, "", name)
    print ".TP"; print "\\fB" esc(name) "\\fR"; if (text != "") print esc(text)
  }
  BEGIN { print ".TH TUMBLEMOOR 6 \"" d "\" \"Tumblemoor " v "\" \"Games\"" }
  /^Description:/ { section = "description"; next }
  /^Usage:/ { section = "usage"; next }
  /^Options:/ { section = "options"; print ".SH OPTIONS"; print "Without options the game opens its window and plays from the launch scene."; next }
  /^Commands:/ { section = "commands"; print ".SH COMMANDS"; next }
  /^$/ { next }
  section == "description" { sub(/^ +/, ""); sub(/^Tumblemoor: /, ""); print ".SH NAME"; print "tumblemoor \\- " esc($0); next }
  section == "usage" { print ".SH SYNOPSIS"; print "\\fBtumblemoor\\fR [\\fIcommand\\fR] [\\fIoptions\\fR]"; next }
  section == "options" || section == "commands" { item($0) }
  END {
    print ".SH FILES"
    print ".TP"; print "\\fI$XDG_DATA_HOME/Tumblemoor\\fR, else \\fI~/.local/share/Tumblemoor\\fR"
    print "The saved game, the log (tumblemoor.log) and the records of the outside services. Removing the"
    print "program leaves this folder alone."
    print ".SH EXIT STATUS"
    print "0 when the run did what was asked, 1 when it failed on the way, 2 when it could not start."
  }
' | gzip -9n >"$share/man/man6/tumblemoor.6.gz"

# ── the Debian package ──
step "Debian package"
deb="$work/deb"
mkdir -p "$deb/DEBIAN" "$deb/opt" "$deb/usr/bin" "$deb/usr/share/doc/tumblemoor"
cp -a "$linux" "$deb/opt/tumblemoor"
ln -s /opt/tumblemoor/Tumblemoor "$deb/usr/bin/tumblemoor"
cp -a "$share/." "$deb/usr/share/"
printf 'Tumblemoor %s\n\nThe game keeps its saved state in $XDG_DATA_HOME/Tumblemoor (else ~/.local/share/Tumblemoor).\n' "$version" \
  >"$deb/usr/share/doc/tumblemoor/README"
# The window's libraries, and what the .NET runtime itself needs (ICU and OpenSSL under their names on
# the Debian and Ubuntu releases the runtime supports).
window_libs=$(grep -v '^#' "$here/window-libraries" | paste -sd, | sed 's/,/, /g')
depends="libc6, libgcc-s1, libstdc++6, libicu76 | libicu74 | libicu72 | libicu70 | libicu67, libssl3t64 | libssl3, $window_libs"
cat >"$deb/DEBIAN/control" <<EOF
Package: tumblemoor
Version: $version
Architecture: amd64
Maintainer: The Tumblemoor team <team@${store_host}>
Installed-Size: $(du -sk "$deb" | cut -f1)
Depends: $depends
Section: games
Priority: optional
Homepage: $homepage
Description: physics puzzle game: dig through the sand, guide the treasures
 A one-finger physics puzzle game. Drag the mouse, or a finger on a touch
 screen, and a round cutter digs channels through a shaft of sand; the
 treasures fall and roll through them into the chest at the bottom.
EOF
chmod -R u+rwX,go+rX,go-w "$deb"
deb_file="$out/tumblemoor_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$deb_file" >/dev/null

# ── the tarball ──
step "tarball"
name="tumblemoor-$version-linux-x64"
tree="$work/tar/$name"
mkdir -p "$tree/lib"
cp -a "$linux" "$tree/lib/tumblemoor"
cp -a "$share" "$tree/share"
install -m 755 "$here/install.sh" "$tree/install.sh"
tar -C "$work/tar" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"

# ── Windows and macOS ──
step "Windows and macOS zips"
# Each must hold the program and the window library's native file for its system.
check_zip() {
  local zip=$1; shift
  local listing
  listing=$(unzip -Z1 "$zip")
  for f in "$@"; do
    grep -qx "$f" <<<"$listing" || { echo "build.sh: $(basename "$zip") lacks $f" >&2; exit 1; }
  done
}
for rid in win-x64 osx-arm64; do
  name="tumblemoor-$version-$rid"
  rm -rf "$work/zip"; mkdir -p "$work/zip"
  cp -a "$work/publish/$rid" "$work/zip/$name"
  rm -f "$out/$name.zip"
  (cd "$work/zip" && zip -qr -9 -X "$out/$name.zip" "$name")
done
v=$version
check_zip "$out/tumblemoor-$v-win-x64.zip" "tumblemoor-$v-win-x64/Tumblemoor.exe" "tumblemoor-$v-win-x64/raylib.dll" "tumblemoor-$v-win-x64/content/levels/level-01.json"
check_zip "$out/tumblemoor-$v-osx-arm64.zip" "tumblemoor-$v-osx-arm64/Tumblemoor" "tumblemoor-$v-osx-arm64/libraylib.dylib" "tumblemoor-$v-osx-arm64/content/levels/level-01.json"

step "done"
(cd "$out" && for f in *.deb *.tar.gz *.zip; do echo "   $f: $(du -m "$f" | cut -f1) MB"; done)
