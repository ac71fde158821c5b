#!/usr/bin/env bash
# Remakes the README's pictures (docs/screenshots/*.png): plays the real game in a virtual window from the
# menu through the level grid to a solved level, and keeps what the window showed on the way.
# TUBESHIFT_ARTIFACTS=DIR keeps every build output under DIR instead of the source folders.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/setup.sh test

test_args=()
if [ -n "${TUBESHIFT_ARTIFACTS:-}" ]; then
    test_args+=(--artifacts-path "$TUBESHIFT_ARTIFACTS")
fi

out="$PWD/docs/screenshots"
mkdir -p "$out"
TUBESHIFT_SCREENSHOTS_DIR="$out" dotnet test tests/Desktop.Tests ${test_args[@]+"${test_args[@]}"} -nologo \
    --filter "FullyQualifiedName~PlayScreenWindowTests.ReadmeScreenshots"
ls -l "$out"
