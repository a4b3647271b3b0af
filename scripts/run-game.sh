#!/usr/bin/env bash
# Builds and runs the game on the sample content in game/. Extra arguments go to the program
# (for example --frames 300 --screenshot shot.png, or --headless).
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
dotnet build src/Desktop/Desktop.csproj -c Release -v q -nologo
data=${TARNVEIL_DATA:-$HOME/.local/share/tarnveil/data}
args=(--content "$PWD/game" --data "$data" "$@")
exe=src/Desktop/bin/Release/net10.0/Tarnveil

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  echo "No display found: running the window under Xvfb." >&2
  exec xvfb-run -a -s "-screen 0 1280x1400x24" "$exe" "${args[@]}"
fi
exec "$exe" "${args[@]}"
