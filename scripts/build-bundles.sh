#!/usr/bin/env bash
# Packs the sample game's bundle source into the shipped files the program reads (game/StreamingAssets).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/BundleTool/BundleTool.csproj -c Release -v q -- \
  --source game/BundleSource --out game/StreamingAssets "$@"
# the package file the Android player reads its shipped bundles from: every shipped file under "assets/"
rm -rf game/build/package game/package.zip
mkdir -p game/build/package/assets
cp -r game/StreamingAssets/* game/build/package/assets/
(cd game/build/package && zip -qrX0 ../../package.zip assets)
