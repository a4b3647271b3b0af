#!/usr/bin/env bash
# Installs what building, running and testing need on a fresh Debian machine, then restores the NuGet packages.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  libluajit-5.1-2 lua-lpeg lua-cjson lua-socket      # the Lua runtime and its C modules
  gcc                                                 # builds the Lua binding's native boundary frame
  fonts-wqy-microhei                                  # Chinese glyphs for the window's text
  xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1  # a window without a screen
  libxtst6                                            # the click tests' synthetic X input
  protobuf-compiler                                   # descriptor sets and reference encodings in tests
  mosquitto mosquitto-clients                         # the MQTT broker the tests start
  xz-utils gzip zip unzip curl                        # liblzma for LZMA, and the standard tools the update tests and bench compare with
  ffmpeg                                              # the video player's decoder, and the sample and test videos
  python3                                             # the test command's summary line
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -q >/dev/null
  $SUDO apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "dotnet (the .NET 10 SDK) is not on PATH; install it first." >&2
  exit 1
fi
dotnet restore Tarnveil.slnx -v q >/dev/null

# the login background video the sample game plays: two seconds of a test pattern, made here rather than kept in git
video=game/StreamingAssets/Video/login_bg.mp4
if [ ! -f "$video" ]; then
  mkdir -p "$(dirname "$video")"
  ffmpeg -v error -y -f lavfi -i testsrc=size=320x180:rate=24:duration=2 -c:v mpeg4 -q:v 5 -pix_fmt yuv420p "$video"
fi

# the intro video: a second and a half of the game's title, fading in and out
intro=game/StreamingAssets/Video/intro.mp4
if [ ! -f "$intro" ]; then
  font=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
  ffmpeg -v error -y -f lavfi -i color=c=0x0d1020:size=360x640:rate=24:duration=1.5 -vf \
    "drawtext=fontfile=$font:text=Tarnveil:fontcolor=0xffd24a:fontsize=56:x=(w-tw)/2:y=(h-th)/2-30,\
drawtext=fontfile=$font:text=宠物训练营:fontcolor=white:fontsize=36:x=(w-tw)/2:y=(h-th)/2+40,\
fade=t=in:st=0:d=0.4,fade=t=out:st=1.1:d=0.4" -c:v mpeg4 -q:v 4 -pix_fmt yuv420p "$intro"
fi

# the sample game ships bundles built from game/BundleSource; the package file carries the video as well
./scripts/build-bundles.sh >/dev/null

