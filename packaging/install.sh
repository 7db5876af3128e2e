#!/usr/bin/env bash
# Installs Tumblemoor from this folder for the current user, under ~/.local (or --prefix DIR):
#   lib/tumblemoor/           the program
#   bin/tumblemoor            the command
#   share/applications/       the launcher, share/icons/hicolor/ its icons,
#   share/metainfo/, share/man/man6/
# install.sh --uninstall removes exactly what it installed. The saved game, in
# $XDG_DATA_HOME/Tumblemoor (else ~/.local/share/Tumblemoor), is never touched.
set -euo pipefail

usage() { echo "usage: install.sh [--prefix DIR] [--uninstall]" >&2; exit 2; }
prefix="${HOME:?HOME is not set}/.local"
uninstall=false
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] && [ -n "$2" ] || usage; prefix=$2; shift 2 ;;
    --uninstall) uninstall=true; shift ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) usage ;;
  esac
done
mkdir -p "$prefix"
prefix=$(cd "$prefix" && pwd)
here=$(cd "$(dirname "$0")" && pwd)
program_dir="$prefix/lib/tumblemoor"
manifest="$program_dir/installed-files"

# Removes what the manifest lists: files and links first, then the folders the install made, deepest
# first, each only when nothing else has been put in it since.
remove_installed() {
  [ -f "$manifest" ] || return 0
  local dirs=()
  while IFS= read -r line; do
    case "$line" in
      "file "*) rm -f -- "${line#file }" ;;
      "dir "*) dirs+=("${line#dir }") ;;
    esac
  done <"$manifest"
  rm -rf -- "$program_dir"
  local i
  for (( i=${#dirs[@]}-1; i>=0; i-- )); do rmdir -- "${dirs[$i]}" 2>/dev/null || true; done
}

# Desktops watch the launcher folder themselves (the launcher names no file types, so there is no MIME
# cache to update); a newer icon folder tells icon caches to look again.
refresh_caches() {
  touch "$prefix/share/icons/hicolor" 2>/dev/null || true
}

if $uninstall; then
  if [ ! -f "$manifest" ]; then
    echo "Tumblemoor is not installed under $prefix"
    exit 1
  fi
  remove_installed
  refresh_caches
  echo "Tumblemoor removed from $prefix; your saved game is kept"
  exit 0
fi

[ -x "$here/lib/tumblemoor/Tumblemoor" ] || { echo "install.sh: run it from the unpacked tumblemoor folder" >&2; exit 2; }
# A new version replaces the old one.
remove_installed

made=()
make_dir() {
  local d=$1 missing=()
  while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d=$(dirname "$d"); done
  for d in "${missing[@]}"; do mkdir -- "$d"; made+=("dir $d"); done
}
files=()
put() { # put SOURCE TARGET [MODE]
  make_dir "$(dirname "$2")"
  install -m "${3:-644}" -- "$1" "$2"
  files+=("file $2")
}

make_dir "$prefix/lib"
cp -a -- "$here/lib/tumblemoor" "$program_dir"
make_dir "$prefix/bin"
ln -sfn -- "$program_dir/Tumblemoor" "$prefix/bin/tumblemoor"
files+=("file $prefix/bin/tumblemoor")

# The launcher names the command by its full path, which need not be on PATH. In a desktop entry the
# path goes in double quotes, with ", `, $ and \ escaped by a backslash, that backslash written twice
# (the file's strings take one level of escapes off first), and % doubled.
exec_path=$(printf '%s' "$prefix/bin/tumblemoor" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
make_dir "$prefix/share/applications"
while IFS= read -r line; do
  if [ "$line" = "Exec=tumblemoor" ]; then printf 'Exec="%s"\n' "$exec_path"; else printf '%s\n' "$line"; fi
done <"$here/share/applications/tumblemoor.desktop" >"$prefix/share/applications/tumblemoor.desktop"
files+=("file $prefix/share/applications/tumblemoor.desktop")

while IFS= read -r -d '' f; do
  rel=${f#"$here/share/"}
  case "$rel" in applications/*) continue ;; esac
  put "$f" "$prefix/share/$rel"
done < <(find "$here/share" -type f -print0)

printf '%s\n' "${files[@]}" "${made[@]}" >"$manifest"
refresh_caches

echo "Tumblemoor installed under $prefix: start it from your desktop's menu, or run $prefix/bin/tumblemoor"
case ":$PATH:" in
  *":$prefix/bin:"*) ;;
  *) echo "($prefix/bin is not on your PATH; add it to run tumblemoor by name)" ;;
esac
