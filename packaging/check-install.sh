#!/usr/bin/env bash
# Proves the packages work as a player gets them: builds them (packaging/build.sh OUTDIR), validates the
# launcher and the metadata, installs the Debian package with dpkg -i, plays two levels with the
# installed command as an unprivileged user with a fresh home, takes a screenshot of the installed
# window under Xvfb, removes the package and checks nothing of it is left under /opt and /usr while the
# player's saved game stays; then installs and uninstalls the tarball the same way under a fresh home.
# Needs root (dpkg -i) and what build.sh needs, plus desktop-file-validate and appstreamcli.
# Prints one line per step and "packaging: ok" at the end; any failure ends it with exit code 1.
set -euo pipefail

out=${1:?usage: packaging/check-install.sh OUTDIR}
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$out"
out=$(cd "$out" && pwd)
nobody_uid=65534 nobody_gid=65534

fail() { echo "packaging: FAILED: $*" >&2; exit 1; }
step() { echo "-- $*"; }
[ "$(id -u)" -eq 0 ] || fail "needs root, to install the package"
for tool in desktop-file-validate appstreamcli dpkg setpriv xvfb-run; do
  command -v "$tool" >/dev/null 2>&1 || fail "$tool is missing"
done

started=$(date +%s)
"$root/packaging/build.sh" "$out"
version=$(dotnet msbuild "$root/src/Tumblemoor/Tumblemoor.csproj" -getProperty:Version)
deb="$out/tumblemoor_${version}_amd64.deb"
tarball="$out/tumblemoor-$version-linux-x64.tar.gz"
built=$(date +%s)

work=$(mktemp -d)
chmod 755 "$work"
cleanup() {
  dpkg-query -W tumblemoor >/dev/null 2>&1 && dpkg -r tumblemoor >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

# Runs the rest as the unprivileged user nobody, with a home of its own and nothing of ours in the
# environment: HOME HOMEDIR; then the command.
as_player() {
  local home=$1; shift
  (cd "$home" && setpriv --reuid=$nobody_uid --regid=$nobody_gid --clear-groups -- \
    env -i HOME="$home" PATH=/usr/local/bin:/usr/bin:/bin LANG=C.UTF-8 "$@")
}
fresh_home() {
  local home="$work/$1"
  mkdir -p "$home"
  chown $nobody_uid:$nobody_gid "$home"
  echo "$home"
}
# The two levels' lines and the saved file of a headless run: OUTPUT HOME.
check_played() {
  grep -q '^level 1 won: ' <<<"$1" || fail "no 'level 1 won' line in: $1"
  grep -q '^level 2 won: ' <<<"$1" || fail "no 'level 2 won' line in: $1"
  local saved="$2/.local/share/Tumblemoor/preferences.json"
  [ -s "$saved" ] || fail "no saved game at $saved"
  grep -q '"LastLevel": *3' "$saved" || fail "the saved game does not reach level 3: $(cat "$saved")"
}

# ── the Debian package ──
if dpkg-query -W tumblemoor >/dev/null 2>&1; then dpkg -r tumblemoor >/dev/null; fi
step "dpkg -i $(basename "$deb")"
dpkg -i "$deb" >"$work/dpkg-i.log" 2>&1 || { cat "$work/dpkg-i.log" >&2; fail "dpkg -i"; }
dpkg -L tumblemoor >"$work/package-files"

step "validating the launcher and the metadata"
desktop-file-validate /usr/share/applications/tumblemoor.desktop || fail "desktop-file-validate"
appstreamcli validate --no-net /usr/share/metainfo/*tumblemoor*.metainfo.xml || fail "appstreamcli validate"
[ -f /usr/share/icons/hicolor/512x512/apps/tumblemoor.png ] && [ -f /usr/share/icons/hicolor/scalable/apps/tumblemoor.svg ] \
  || fail "the icons are not installed"

step "tumblemoor --version"
[ "$(command -v tumblemoor)" = /usr/bin/tumblemoor ] || fail "tumblemoor is not /usr/bin/tumblemoor"
[ "$(tumblemoor --version)" = "$version" ] || fail "tumblemoor --version prints '$(tumblemoor --version)', not $version"

step "tumblemoor --headless --levels 2, as an unprivileged user with a fresh home"
player=$(fresh_home player)
played=$(as_player "$player" tumblemoor --headless --levels 2 2>&1) || fail "the installed game failed: $played"
echo "$played" | grep '^level '
check_played "$played" "$player"

step "the installed window under Xvfb"
shot="$out/installed-window.png"
rm -f "$shot"
xvfb-run -a -s "-screen 0 1280x1024x24" tumblemoor --data-dir "$work/window-data" --level 1 --frames 120 --screenshot "$shot" >"$work/window.log" 2>&1 \
  || { cat "$work/window.log" >&2; fail "the installed window"; }
[ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "no PNG screenshot at $shot"
echo "   $shot: $(du -k "$shot" | cut -f1) kB"

step "dpkg -r tumblemoor"
dpkg -r tumblemoor >"$work/dpkg-r.log" 2>&1 || { cat "$work/dpkg-r.log" >&2; fail "dpkg -r"; }
left=$(while IFS= read -r f; do
  case "$f" in /opt/*|/usr/*) [ -e "$f" ] || [ -L "$f" ] && [ ! -d "$f" ] && echo "$f" ;; esac
done <"$work/package-files"; true)
[ -z "$left" ] || fail "left behind: $left"
[ ! -e /opt/tumblemoor ] || fail "/opt/tumblemoor is left behind"
stray=$(find /opt /usr -iname '*tumblemoor*' 2>/dev/null | head -5)
[ -z "$stray" ] || fail "left behind: $stray"
[ -s "$player/.local/share/Tumblemoor/preferences.json" ] || fail "removing the package took the player's saved game"

# ── the tarball ──
step "install.sh from the tarball, as an unprivileged user with a fresh home"
tar_player=$(fresh_home tar-player)
tar -C "$work" -xzf "$tarball"
unpacked="$work/tumblemoor-$version-linux-x64"
as_player "$tar_player" "$unpacked/install.sh" >"$work/install.log" 2>&1 || { cat "$work/install.log" >&2; fail "install.sh"; }
desktop-file-validate "$tar_player/.local/share/applications/tumblemoor.desktop" || fail "desktop-file-validate (tarball)"
played=$(as_player "$tar_player" "$tar_player/.local/bin/tumblemoor" --headless --levels 2 2>&1) || fail "the game from the tarball failed: $played"
check_played "$played" "$tar_player"
as_player "$tar_player" "$unpacked/install.sh" --uninstall >"$work/uninstall.log" 2>&1 || { cat "$work/uninstall.log" >&2; fail "install.sh --uninstall"; }
left=$(cd "$tar_player" && find . -mindepth 1 ! -path './.local/share/Tumblemoor*' ! -path ./.local/share ! -path ./.local | head -5)
[ -z "$left" ] || fail "install.sh --uninstall left: $left"
[ -s "$tar_player/.local/share/Tumblemoor/preferences.json" ] || fail "install.sh --uninstall took the saved game"

echo "packaging: ok (build $(( built - started )) s, checks $(( $(date +%s) - built )) s)"
