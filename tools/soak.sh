#!/usr/bin/env bash
# The long soak: the bot of SoakBot.cs plays every playthrough script in turn, with photo
# bursts between them, on one headless engine for SECONDS (default 7200, two hours), and prints
# the memory and log figures it sampled after every round. CI runs 25 seconds of it.
# Usage: bash tools/soak.sh [SECONDS]
ULVRA_SOAK_SECONDS=${1:-7200} exec bash "$(dirname "$0")/harness.sh" SoakTests
