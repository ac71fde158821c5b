#!/usr/bin/env bash
# Opens the game: installs what is missing, builds it (Release) and runs it with the given arguments.
#   ./run.sh [--scene NAME] [--size WxH] [--fast] [--log FILE] [--screenshot-at FRAME PATH]... [--exit-after FRAMES]
#   ./run.sh generate ...   runs the level generator
#   ./run.sh publish [RID]... builds the downloads for players into dist/ (see scripts/publish.sh)
# TUBESHIFT_ARTIFACTS=DIR keeps every build output under DIR instead of the source folders.
set -euo pipefail
cd "$(dirname "$0")"

build_args=(-c Release)
if [ -n "${TUBESHIFT_ARTIFACTS:-}" ]; then
    build_args+=(--artifacts-path "$TUBESHIFT_ARTIFACTS")
fi

if [ "${1:-}" = "publish" ]; then
    shift
    exec scripts/publish.sh "$@"
fi

if [ "${1:-}" = "generate" ]; then
    shift
    if ! compgen -G "src/Authoring/*.csproj" >/dev/null; then
        echo "The level generator (src/Authoring) is not part of this build yet." >&2
        exit 1
    fi
    # The tool is built into a folder of its own and started directly: dotnet run's build check alone costs more
    # than most of the tool's runs. It is rebuilt only when a source it is made from is newer than the last build.
    tool_dir="${TUBESHIFT_ARTIFACTS:-src/Authoring/bin}/tool"
    stamp="$tool_dir/.built"
    if [ ! -x "$tool_dir/Tubeshift.Authoring" ] || [ ! -f "$stamp" ] || [ -n "$(find src/Authoring src/Game \
        src/Engine src/Platform Directory.Build.props \( -name bin -o -name obj \) -prune -o -newer "$stamp" \
        -print -quit)" ]; then
        echo "Building the level tool (Release)..." >&2
        dotnet build src/Authoring "${build_args[@]}" -o "$tool_dir" -nologo -v quiet -clp:NoSummary >&2
        touch "$stamp"
    fi
    exec "$tool_dir/Tubeshift.Authoring" "$@"
fi

scripts/setup.sh run

# Precompiled (ReadyToRun) for this machine, so the window opens without waiting for the JIT; a machine the
# script does not know gets the plain build.
case "$(uname -s)-$(uname -m)" in
    Linux-x86_64) rid=linux-x64 ;;
    Linux-aarch64) rid=linux-arm64 ;;
    Darwin-arm64) rid=osx-arm64 ;;
    Darwin-x86_64) rid=osx-x64 ;;
    *) rid="" ;;
esac
if [ -n "$rid" ]; then
    echo "Building Tubeshift (Release, precompiled for $rid)..."
    out="${TUBESHIFT_ARTIFACTS:-src/Desktop/bin}/play-$rid"
    dotnet publish src/Desktop "${build_args[@]}" -r "$rid" --self-contained false -p:PublishReadyToRun=true \
        -o "$out" -nologo -v quiet -clp:NoSummary
    run=("$out/Tubeshift")
else
    echo "Building Tubeshift (Release)..."
    dotnet build src/Desktop "${build_args[@]}" -nologo -v quiet -clp:NoSummary
    run=(dotnet run --project src/Desktop "${build_args[@]}" --no-build --)
fi

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    echo "No display found: running under Xvfb, a virtual screen nobody sees (screenshots still work)."
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" "$@"
fi
exec "${run[@]}" "$@"
