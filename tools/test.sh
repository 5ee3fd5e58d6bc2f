#!/usr/bin/env bash
# Runs every test of the game. Window tests need a display: without one, the run goes under Xvfb
# when it is installed (and those tests skip, saying why, when it is not).
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
log=$(mktemp)
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
run_tests() {
  "${runner[@]}" dotnet test Ulvra.slnx -c Release --blame --results-directory "${TMPDIR:-/tmp}/ulvra-test-results" 2>&1 | tee "$log"
  rc=${PIPESTATUS[0]}
}
run_tests
# A rare crash of the test host itself (native code; the test it was running is named above) is
# reported and the run is made once more. Test failures are never retried.
if grep -q "Test host process crashed" "$log"; then
  echo "WARNING: the test host crashed (see the test named above); running the tests once more"
  run_tests
fi
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "the build or the test run itself failed (exit code $rc)"
  failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ]
