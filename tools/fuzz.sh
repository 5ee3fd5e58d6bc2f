#!/usr/bin/env bash
# The long fuzzer: CASES seeded mutations (default 3000) of the real scene files and scripts,
# each loaded or parsed (and some run) as in FuzzTests.cs; CI runs 120.
# Usage: bash tools/fuzz.sh [CASES] [SEED]
ULVRA_FUZZ=${1:-3000} ULVRA_SEED=${2:-18} exec bash "$(dirname "$0")/harness.sh" FuzzTests
