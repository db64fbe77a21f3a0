#!/usr/bin/env bash
# Checks the Windows build as a player would get it, under Wine: unzips it into an empty folder and, in a fresh Wine
# prefix, runs it headless for 5 s (its report has 0 errors and a save was made in the player's data folder), then
# in a window under Xvfb for 5 s with a screenshot (the screenshot is made and is not blank).
#
#   tools/check-windows.sh dist/cluckworks-win-x64.zip
#
# Needs wine (Debian's wine and wine64), xvfb-run, unzip and ImageMagick's identify.
set -euo pipefail
check=check-windows; . "$(dirname "$0")/check-lib.sh"
[ -f "${1:-}" ] || { echo "check-windows: no build at '${1:-}' (tools/publish.sh makes it)" >&2; exit 1; }
zip=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
work=$(mktemp -d)
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
# No Gecko: the game needs no web view, and its installer would ask on a fresh prefix.
export WINEDLLOVERRIDES="mshtml="
# Under Wine, .NET's write-xor-execute mapping of generated code does not hold: freeing a dynamic method ended the
# runtime with "Internal CLR error (0x80131506)". A Windows player is not affected, and the game makes no dynamic
# code of its own now, but the runtime still may: the mapping is turned off for these runs only.
export DOTNET_EnableWriteXorExecute=0
cleanup() { wineserver -k >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT

mkdir "$work/unpacked" "$work/run"
unzip -q "$zip" -d "$work/unpacked"
exe="$work/unpacked/cluckworks-win-x64/cluckworks.exe"
[ -f "$exe" ] || fail "no cluckworks.exe in the zip" /dev/null
cd "$work/run"

# Headless: the game plays its frames and saves in the player's data folder (the default one, in the fresh prefix).
timeout 240 wine "$exe" --headless --seconds 5 --report r.json >headless.txt 2>&1 || fail "the headless run failed" headless.txt
check_played r.json 5 "headless" headless.txt
save=$(find "$WINEPREFIX/drive_c/users" -path '*/AppData/Local/cluckworks/save.db' | head -1)
[ -s "$save" ] || fail "no save was made in the player's data folder" headless.txt
echo "check-windows: headless under $(wine --version): $(grep -o '"frames": [0-9]*' r.json | head -1), 0 errors, save C:${save#"$WINEPREFIX/drive_c"} ($(stat -c %s "$save") bytes)"

# In a window: the farm is drawn and the screenshot saved. The prefix's Wine server started without a display must
# be gone first, or the window's helper cannot be made.
wineserver -w
timeout 240 xvfb-run -a -s "-screen 0 1600x1000x24 -noreset" wine "$exe" --seconds 5 --size 1280x720 --screenshot shot.png --report w.json \
  >window.txt 2>&1 || fail "the windowed run failed" window.txt
grep -q '"errors": 0,' w.json || fail "the windowed report has errors" w.json
[ -s shot.png ] || fail "no screenshot was made" window.txt
read -r width height colours < <(identify -format '%w %h %k\n' shot.png)
[ "$colours" -ge 256 ] || fail "the screenshot is blank ($colours colours)" window.txt
echo "check-windows: windowed: $(grep -o '"frames": [0-9]*' w.json | head -1), 0 errors, screenshot ${width}x${height} with $colours colours"
if [ -n "${CLUCKWORKS_KEEP_SHOT:-}" ]; then cp shot.png "$CLUCKWORKS_KEEP_SHOT"; fi
