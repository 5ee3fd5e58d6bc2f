#!/usr/bin/env bash
# The long kill harness: N SIGKILLs (default 300) at random moments while the game writes the
# store, saves slots and takes photos, each followed by the checks of KillHarness.cs. CI runs
# the same test with 20 kills. Usage: bash tools/kill-harness.sh [KILLS] [SEED]
set -uo pipefail
cd "$(dirname "$0")/.."
kills=${1:-300}
seed=${2:-18}
report=$(mktemp)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
ULVRA_KILLS=$kills ULVRA_SEED=$seed ULVRA_HARNESS_REPORT=$report \
  dotnet test tests/Ulvra.Tests -c Release --filter "FullyQualifiedName~KillHarnessTests" >/dev/null
rc=$?
cat "$report"
rm -f "$report"
exit $rc
