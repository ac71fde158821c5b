#!/usr/bin/env bash
# Remakes the README's pictures (docs/screenshots/*.png): plays the real game in virtual windows of three shapes
# (portrait, 16:9, maximised) from the menu through the level grid to a solved level, and keeps what each showed.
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
rm -f "$out"/*.png
TUBESHIFT_SCREENSHOTS_DIR="$out" dotnet test tests/Desktop.Tests ${test_args[@]+"${test_args[@]}"} -nologo \
    --filter "FullyQualifiedName~PlayScreenWindowTests.ReadmeScreenshots"
ls -l "$out"
