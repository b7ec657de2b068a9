#!/usr/bin/env bash
# Publishes the game for linux-x64: self-contained (no .NET install needed) and compiled ahead of time
# (ReadyToRun), with content/ beside the executable.
#   usage: tools/publish.sh [OUT=dist/linux-x64]
# Run it as OUT/TileRunner.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-dist/linux-x64}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o "$out" -nologo -v quiet
echo "published to $out (run $out/TileRunner)"
