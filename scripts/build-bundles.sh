#!/usr/bin/env bash
# Packs the sample game's bundle source into the shipped files the program reads (game/StreamingAssets).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/BundleTool/BundleTool.csproj -c Release -v q -- \
  --source game/BundleSource --out game/StreamingAssets "$@"
