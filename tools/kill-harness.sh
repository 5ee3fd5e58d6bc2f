#!/usr/bin/env bash
# The long kill harness: N SIGKILLs (default 300) at random moments while the game writes the
# store, saves slots and takes photos, each followed by the checks of KillHarness.cs. CI runs
# the same test with 20 kills.
# Usage: bash tools/kill-harness.sh [KILLS] [SEED]
ULVRA_KILLS=${1:-300} ULVRA_SEED=${2:-18} exec bash "$(dirname "$0")/harness.sh" KillHarnessTests
