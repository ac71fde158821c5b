#!/usr/bin/env bash
# Runs every test, headless and real-window (those start their own virtual displays), and prints the summary.
# TUBESHIFT_ARTIFACTS=DIR keeps every build output under DIR instead of the source folders.
set -euo pipefail
cd "$(dirname "$0")"

scripts/setup.sh test

test_args=()
if [ -n "${TUBESHIFT_ARTIFACTS:-}" ]; then
    test_args+=(--artifacts-path "$TUBESHIFT_ARTIFACTS")
fi

dotnet test Tubeshift.sln ${test_args[@]+"${test_args[@]}"} -nologo "$@"
