#!/usr/bin/env bash
# The long soak: the bot of SoakBot.cs plays every playthrough script in turn, with photo
# bursts between them, on one headless engine for SECONDS (default 7200, two hours), and prints
# the memory and log figures it sampled after every round. CI runs 25 seconds of it. It runs
# from a copy of the build, so building on meanwhile is safe. Usage: bash tools/soak.sh [SECONDS]
set -uo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-7200}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build tests/Ulvra.Tests -c Release >/dev/null || { echo "the build failed"; exit 1; }
copy=$(mktemp -d)
cp -r tests/Ulvra.Tests/bin/Release/net10.0/. "$copy"
report=$(mktemp)
ULVRA_SOAK_SECONDS=$seconds ULVRA_HARNESS_REPORT=$report \
  dotnet test "$copy/Ulvra.Tests.dll" --filter "FullyQualifiedName~SoakTests" >/dev/null
rc=$?
cat "$report"
rm -rf "$report" "$copy"
exit $rc
