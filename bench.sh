#!/usr/bin/env bash
# Runs the performance suite and writes docs/performance.md: the game's measurement scenarios beside an empty
# MonoGame program (every window under Xvfb with software GL), then the level generator and the exact solver.
#   ./bench.sh [--runs N] [--generator-runs N] [--frames N] [--warmup N] [--only a,b,...] [--out FILE]
# Scenarios for --only: empty empty-backdrop board4 board12 board19 board12-making board19-whole grid150 still-empty still-menu still-board
#   startup scenechange solver generator. Windows are 1920x1080 (--size WxH to change).
# LP_NUM_THREADS (default 2) fixes the software rasteriser's threads, so runs on different machines compare.
# TUBESHIFT_ARTIFACTS=DIR keeps the Release builds there (default: a folder under /tmp).
# Not part of ./test.sh or CI: it takes about ten minutes and its figures depend on the machine.
set -euo pipefail
cd "$(dirname "$0")"

scripts/setup.sh test

art="${TUBESHIFT_ARTIFACTS:-${TMPDIR:-/tmp}/tubeshift-bench-build}"
build=(-c Release --artifacts-path "$art" -nologo -v quiet -clp:NoSummary)
echo "Building the game's measurement mode, the empty program and the suite (Release) into $art..."
# The game is measured as ./run.sh builds it: precompiled (ReadyToRun) for this machine.
rid=linux-x64
[ "$(uname -m)" = aarch64 ] && rid=linux-arm64
dotnet publish bench/GameBench "${build[@]}" -r "$rid" --self-contained false -p:PublishReadyToRun=true
# And as the downloads are (scripts/publish.sh's settings), for the start-up rows of what players run.
download="$art/download-$rid"
dotnet publish bench/GameBench -c Release --artifacts-path "$art/download" -nologo -v quiet -clp:NoSummary -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:TubeshiftTrim=true -p:DebugType=none -o "$download"
dotnet build bench/EmptyGame "${build[@]}"
dotnet build bench/PerfSuite "${build[@]}"
authoring=()
if compgen -G "src/Authoring/*.csproj" >/dev/null; then
    dotnet build src/Authoring "${build[@]}"
    authoring=(--authoring "$art/bin/Tubeshift.Authoring/release/Tubeshift.Authoring")
fi

export LP_NUM_THREADS="${LP_NUM_THREADS:-2}"
export LIBGL_ALWAYS_SOFTWARE=1
export GALLIUM_DRIVER=llvmpipe
# One virtual screen for every run, so each window meets the same display.
exec xvfb-run -a -s "-screen 0 2560x1440x24" \
    "$art/bin/Tubeshift.PerfSuite/release/Tubeshift.PerfSuite" \
    --game "$art/publish/Tubeshift.GameBench/release_$rid/Tubeshift.Bench" \
    --empty "$art/bin/Tubeshift.EmptyGame/release/Tubeshift.EmptyGame" \
    --download "$download/Tubeshift.Bench" \
    --repo "$PWD" --out docs/performance.md --raw "${TMPDIR:-/tmp}/tubeshift-bench" \
    ${authoring[@]+"${authoring[@]}"} "$@"
