#!/usr/bin/env bash
# Checks a published Linux build as a player would get it: unpacks the tarball into an empty folder and runs it
# headless for 3 s with no .NET on PATH, then reads its report (0 errors, the game played its frames).
#
#   tools/check-published.sh dist/cluckworks-linux-x64.tar.gz
set -euo pipefail
check=check-published; . "$(dirname "$0")/check-lib.sh"
tarball=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir "$work/unpacked" "$work/home"
tar -C "$work/unpacked" -xzf "$tarball"
exe="$work/unpacked/cluckworks-linux-x64/cluckworks"
[ -x "$exe" ] || { echo "check-published: no cluckworks program in the tarball" >&2; exit 1; }

# A bare environment: nothing of .NET on PATH or in the environment, a fresh home and data folder.
clean=(env -i PATH=/usr/local/bin:/bin HOME="$work/home" LANG=C.UTF-8)
if "${clean[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1; then
  mkdir "$work/bin"; ln -s /bin/sh "$work/bin/sh"
  clean=(env -i PATH="$work/bin" HOME="$work/home" LANG=C.UTF-8)
fi
"${clean[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1 && { echo "check-published: dotnet is still on PATH" >&2; exit 1; }

cd "$work"
"${clean[@]}" "$exe" --headless --seconds 3 --report r.json --save-dir "$work/data" >"$work/out.txt" 2>&1 \
  || { cat "$work/out.txt" >&2; echo "check-published: the program failed" >&2; exit 1; }
check_played r.json 3 "the run from the folder" "$work/out.txt"
echo "check-published: $(basename "$tarball") runs headless from an empty folder without .NET: $(grep -o '"frames": [0-9]*' r.json), 0 errors"
