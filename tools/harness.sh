#!/usr/bin/env bash
# Runs one of the long harness tests from a copy of the build (so building on meanwhile is safe)
# and prints its report. Called by fuzz.sh, kill-harness.sh and soak.sh with the test class to run;
# their settings arrive as ULVRA_* variables in the environment.
# Usage: bash tools/harness.sh TESTCLASS
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build tests/Ulvra.Tests -c Release >/dev/null || { echo "the build failed"; exit 1; }
copy=$(mktemp -d)
cp -r tests/Ulvra.Tests/bin/Release/net10.0/. "$copy"
report=$(mktemp)
ULVRA_HARNESS_REPORT=$report dotnet test "$copy/Ulvra.Tests.dll" --filter "FullyQualifiedName~$1" >/dev/null
rc=$?
cat "$report"
rm -rf "$report" "$copy"
exit $rc
