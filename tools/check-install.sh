#!/usr/bin/env bash
# Checks the Linux tarball's install as a player runs it, for a fresh user with XDG_DATA_HOME unset and with it set
# (to a path with a space, quotes, a dollar, a backslash and a per cent sign): install.sh (twice, as an update does),
# a menu entry that desktop-file-validate accepts and whose icon exists, the game started from the entry's Exec line
# (headless, 3 s, its save in the player's data folder), then uninstall.sh, which removes the game and keeps the save.
#
#   tools/check-install.sh dist/cluckworks-linux-x64.tar.gz
#
# Needs desktop-file-validate (Debian's desktop-file-utils).
set -euo pipefail
[ -f "${1:-}" ] || { echo "check-install: no build at '${1:-}' (tools/publish.sh makes it)" >&2; exit 1; }
tarball=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
check=check-install; . "$(dirname "$0")/check-lib.sh"
command -v desktop-file-validate >/dev/null || fail "desktop-file-validate is not installed"

mkdir "$work/unpacked"
tar -C "$work/unpacked" -xzf "$tarball"
game="$work/unpacked/cluckworks-linux-x64"
[ -x "$game/install.sh" ] && [ -x "$game/uninstall.sh" ] || fail "install.sh or uninstall.sh is missing"

# The value of a key in the [Desktop Entry] group.
entry_value() { sed -n '/^\[Desktop Entry\]/,/^\[/{s/^'"$1"'=//p}' "$2" | head -1; }

# An Exec value split into words as a menu starts it: the string escapes first (\\ \s \t \n \r), then the quoting
# ("..." with \" \` \$ \\ inside), then the field codes (%% is %, a lone %f, %u, ... stands for no file).
exec_words() {
  python3 - "$1" <<'EOF'
import sys
raw, value, i = sys.argv[1], "", 0
while i < len(raw):
    if raw[i] == "\\" and i + 1 < len(raw):
        value += {"s": " ", "t": "\t", "n": "\n", "r": "\r", "\\": "\\"}.get(raw[i + 1], "\\" + raw[i + 1]); i += 2
    else:
        value += raw[i]; i += 1
words, word, quoted, started, i = [], "", False, False, 0
while i < len(value):
    c = value[i]
    if quoted and c == "\\" and i + 1 < len(value) and value[i + 1] in '"`$\\':
        word += value[i + 1]; i += 2; continue
    if c == '"':
        quoted, started = not quoted, True
    elif c == " " and not quoted:
        if started: words.append(word)
        word, started = "", False
    else:
        word += c; started = True
    i += 1
if quoted: sys.exit("unbalanced quotes in Exec")
if started: words.append(word)
words = [w for w in words if not (len(w) == 2 and w[0] == "%" and w[1] != "%")]
print("\0".join(w.replace("%%", "%") for w in words), end="")
EOF
}

check() { # label, XDG_DATA_HOME or "" for unset
  local label=$1 xdg=$2 home="$work/$1/home" data out="$work/$1"
  mkdir -p "$home"
  local env_=(env -i PATH=/usr/local/bin:/usr/bin:/bin HOME="$home" LANG=C.UTF-8)
  [ -n "$xdg" ] && env_+=(XDG_DATA_HOME="$xdg")
  data=${xdg:-$home/.local/share}

  "${env_[@]}" "$game/install.sh" >"$out/install.txt" 2>&1 || fail "$label: install.sh failed" "$out/install.txt"
  "${env_[@]}" "$game/install.sh" >"$out/install.txt" 2>&1 || fail "$label: install.sh failed the second time" "$out/install.txt"
  local desktop="$data/applications/cluckworks.desktop"
  [ -f "$desktop" ] || fail "$label: no menu entry at $desktop"
  desktop-file-validate "$desktop" >"$out/validate.txt" 2>&1 || fail "$label: the menu entry is not valid" "$out/validate.txt"
  [ -s "$out/validate.txt" ] && fail "$label: desktop-file-validate warns" "$out/validate.txt"

  local icon; icon=$(entry_value Icon "$desktop")
  [ -n "$icon" ] || fail "$label: the menu entry names no icon"
  if [[ "$icon" == /* ]]; then [ -f "$icon" ] || fail "$label: the icon $icon does not exist"
  else
    local found=""
    for f in "$data"/icons/hicolor/*/apps/"$icon".png; do [ -f "$f" ] && found=$f; done
    [ -n "$found" ] || fail "$label: no icon named $icon under $data/icons"
  fi
  [ -x "$home/.local/bin/cluckworks" ] || fail "$label: no ~/.local/bin/cluckworks"

  # Start the game the way the menu does: the entry's Exec line, from the home folder.
  local words=(); mapfile -d '' words < <(exec_words "$(entry_value Exec "$desktop")")
  [ "${#words[@]}" -ge 1 ] || fail "$label: the menu entry's Exec line is empty"
  (cd "$home" && "${env_[@]}" "${words[@]}" --headless --seconds 3 --report "$out/r.json") >"$out/run.txt" 2>&1 \
    || fail "$label: the game started from the menu entry failed" "$out/run.txt"
  check_played "$out/r.json" 3 "$label" "$out/run.txt"
  local save="$data/cluckworks/save.db"
  [ -s "$save" ] || fail "$label: no save in $data/cluckworks" "$out/run.txt"
  local before; before=$(sha256sum <"$save")

  "${env_[@]}" "$game/uninstall.sh" >"$out/uninstall.txt" 2>&1 || fail "$label: uninstall.sh failed" "$out/uninstall.txt"
  for gone in "$data/cluckworks-game" "$home/.local/bin/cluckworks" "$desktop" "$data/icons/hicolor/256x256/apps/cluckworks.png"; do
    [ -e "$gone" ] || [ -L "$gone" ] && fail "$label: uninstall.sh left $gone"
  done
  [ "$(sha256sum <"$save")" = "$before" ] || fail "$label: uninstall.sh did not keep the save as it was"
  echo "check-install ($label): install.sh twice, menu entry valid, icon $icon found, Exec started the game:" \
    "$(grep -o '"frames": [0-9]*' "$out/r.json" | head -1), 0 errors, save in ${data#"$work/"}/cluckworks; uninstall.sh removed the game and kept the save"
}

check "XDG_DATA_HOME unset" ""
check "XDG_DATA_HOME set" "$work/XDG_DATA_HOME set/Jo's \"data\" \$HOME \\ 100%"
