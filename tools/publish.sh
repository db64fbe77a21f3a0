#!/usr/bin/env bash
# Publishes Cluckworks for players: self-contained builds that need no .NET installed.
#
#   tools/publish.sh [OUT]        (OUT defaults to dist/)
#
# Writes OUT/cluckworks-linux-x64/ (the `cluckworks` program, its content, icon, desktop entry and install.sh)
# and OUT/cluckworks-linux-x64.tar.gz; also OUT/cluckworks-win-x64/ and its .zip when the Windows build
# cross-publishes here (skip it with CLUCKWORKS_NO_WINDOWS=1).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-$root/dist}" && cd "${1:-$root/dist}" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

publish() { # rid folder
  rm -rf "$out/$2"
  dotnet publish "$root/src/Cluckworks.Desktop" -c Release -r "$1" --self-contained true \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
    -o "$out/$2" --nologo -v quiet
}

linux=cluckworks-linux-x64
publish linux-x64 "$linux"
cp "$root/content/Icon/cluckworks.png" "$out/$linux/cluckworks.png"
cp "$root/tools/install/cluckworks.desktop" "$root/tools/install/install.sh" "$root/tools/install/uninstall.sh" "$out/$linux/"
cp "$root/content/Sound/LICENSE.txt" "$out/$linux/SOUND-LICENSE.txt"
cp "$root/content/Fonts/OFL.txt" "$out/$linux/FONT-LICENSE.txt"
chmod +x "$out/$linux/cluckworks" "$out/$linux/install.sh" "$out/$linux/uninstall.sh"
tar -C "$out" -czf "$out/$linux.tar.gz" "$linux"
echo "linux-x64: $out/$linux.tar.gz ($(du -h "$out/$linux.tar.gz" | cut -f1))"

if [ "${CLUCKWORKS_NO_WINDOWS:-0}" != 1 ]; then
  win=cluckworks-win-x64
  if publish win-x64 "$win" 2>"$out/$win.log"; then
    cp "$root/content/Sound/LICENSE.txt" "$out/$win/SOUND-LICENSE.txt"
    cp "$root/content/Fonts/OFL.txt" "$out/$win/FONT-LICENSE.txt"
    rm -f "$out/$win.zip" "$out/$win.log"
    if command -v zip >/dev/null; then
      (cd "$out" && zip -qr "$win.zip" "$win")
    else
      (cd "$out" && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[1])' "$win")
    fi
    echo "win-x64: $out/$win.zip ($(du -h "$out/$win.zip" | cut -f1))"
  else
    echo "win-x64: not published here (see $out/$win.log)" >&2
  fi
fi
