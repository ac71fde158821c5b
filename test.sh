#!/usr/bin/env bash
# Runs every test, headless and real-window (those start their own virtual displays), and prints the summary.
# TUBESHIFT_ARTIFACTS=DIR keeps every build output under DIR instead of the source folders.
# A test that runs past TUBESHIFT_HANG_TIMEOUT (default 5m) is taken for hung: its test host is stopped and the
# run names the test that was running, instead of waiting for good.
set -euo pipefail
cd "$(dirname "$0")"

scripts/setup.sh test

test_args=(--blame-hang-timeout "${TUBESHIFT_HANG_TIMEOUT:-5m}" --blame-hang-dump-type none)
if [ -n "${TUBESHIFT_ARTIFACTS:-}" ]; then
    test_args+=(--artifacts-path "$TUBESHIFT_ARTIFACTS")
fi

dotnet test Tubeshift.sln ${test_args[@]+"${test_args[@]}"} -nologo "$@"
