#!/usr/bin/env bash
# Builds and runs the game on the sample content in game/. Extra arguments go to the program
# (for example --frames 300 --screenshot shot.png, or --headless).
set -euo pipefail
cd "$(dirname "$0")/.."
./scripts/setup.sh
dotnet build src/Desktop/Desktop.csproj -c Release -v q -nologo
dotnet build tools/WebServer/WebServer.csproj -c Release -v q -nologo
dotnet build tools/UpdatePublisher/UpdatePublisher.csproj -c Release -v q -nologo
# the program's own defaults hold unless TARNVEIL_DATA names another data folder
args=(--content "$PWD/game")
[ -n "${TARNVEIL_DATA:-}" ] && args+=(--data "$TARNVEIL_DATA")
args+=("$@")
exe=src/Desktop/bin/Release/net10.0/Tarnveil

# the server's folder: the sample replies and a published version of the game (TARNVEIL_VERSION, default 2) that
# the first start downloads; publishing a higher number makes the next start download the update
server=${TARNVEIL_SERVER:-$HOME/.local/share/tarnveil/server}
mkdir -p "$server"
cp -rn tools/WebServer/data/. "$server"/
dotnet tools/UpdatePublisher/bin/Release/net10.0/UpdatePublisher.dll --game game --data "$server" --version "${TARNVEIL_VERSION:-2}"

# the game's web server on loopback (version check, downloads, web API, anchor API), stopped when the game ends
dotnet tools/WebServer/bin/Release/net10.0/WebServer.dll --data "$server" \
  --urls "http://127.0.0.1:8080;http://127.0.0.1:18000" &
web=$!
trap 'kill $web 2>/dev/null; wait $web 2>/dev/null' EXIT
for _ in $(seq 100); do curl -s -o /dev/null http://127.0.0.1:8080/ && break; sleep 0.1; done

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  echo "No display found: running the window under Xvfb." >&2
  xvfb-run -a -s "-screen 0 1280x1400x24" "$exe" "${args[@]}"
else
  "$exe" "${args[@]}"
fi
