#!/usr/bin/env bash
# The long kill harness: N SIGKILLs (default 300) at random moments while the game writes the
# store, saves slots and takes photos, each followed by the checks of KillHarness.cs. CI runs
# the same test with 20 kills. It runs from a copy of the build, so building on meanwhile is safe.
# Usage: bash tools/kill-harness.sh [KILLS] [SEED]
set -uo pipefail
cd "$(dirname "$0")/.."
kills=${1:-300}
seed=${2:-18}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build tests/Ulvra.Tests -c Release >/dev/null || { echo "the build failed"; exit 1; }
copy=$(mktemp -d)
cp -r tests/Ulvra.Tests/bin/Release/net10.0/. "$copy"
report=$(mktemp)
ULVRA_KILLS=$kills ULVRA_SEED=$seed ULVRA_HARNESS_REPORT=$report \
  dotnet test "$copy/Ulvra.Tests.dll" --filter "FullyQualifiedName~KillHarnessTests" >/dev/null
rc=$?
cat "$report"
rm -rf "$report" "$copy"
exit $rc
