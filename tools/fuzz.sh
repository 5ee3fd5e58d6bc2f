#!/usr/bin/env bash
# The long fuzzer: CASES seeded mutations (default 3000) of the real scene files and scripts,
# each loaded or parsed (and some run) as in FuzzTests.cs; CI runs 120. It runs from a copy of
# the build, so building on meanwhile is safe. Usage: bash tools/fuzz.sh [CASES] [SEED]
set -uo pipefail
cd "$(dirname "$0")/.."
cases=${1:-3000}
seed=${2:-18}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build tests/Ulvra.Tests -c Release >/dev/null || { echo "the build failed"; exit 1; }
copy=$(mktemp -d)
cp -r tests/Ulvra.Tests/bin/Release/net10.0/. "$copy"
report=$(mktemp)
ULVRA_FUZZ=$cases ULVRA_SEED=$seed ULVRA_HARNESS_REPORT=$report \
  dotnet test "$copy/Ulvra.Tests.dll" --filter "FullyQualifiedName~FuzzTests" >/dev/null
rc=$?
cat "$report"
rm -rf "$report" "$copy"
exit $rc
