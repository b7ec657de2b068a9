#!/usr/bin/env bash
# The soak through the whole game, with its figures and its curve: levels 1 to 144 and the finale in one
# continuing headless game (falls with play again, snail revives, returns to the map), as the suite runs it
# (ReliabilitySoakTests), but writing the curve to docs/soak-memory.png and printing the figures.
#   usage: tools/reliability/soak.sh [plot.png=docs/soak-memory.png]
set -euo pipefail
cd "$(dirname "$0")/../.."
plot="${1:-docs/soak-memory.png}"
case "$plot" in /*) ;; *) plot="$PWD/$plot" ;; esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
report="$(mktemp)"
trap 'rm -f "$report"' EXIT
status=0
TILERUNNER_SOAK_PLOT="$plot" TILERUNNER_SOAK_REPORT="$report" \
  dotnet test tests/Tests.csproj -c Release --nologo -v q \
  --filter "FullyQualifiedName~ReliabilitySoakTests" >"$report.log" 2>&1 || status=$?
if [ -s "$report" ]; then sed '/^samples/,$d' "$report"; else cat "$report.log"; fi
rm -f "$report.log"
if [ "$status" -eq 0 ]; then echo "soak: passed; the curve is in $plot"; else echo "soak: FAILED (dotnet test exit $status)" >&2; fi
exit "$status"
