#!/usr/bin/env bash
# Installs the system packages Tubeshift needs on Debian or Ubuntu, and only those that are missing.
#   scripts/setup.sh run    what the game needs to open a window (plus Xvfb when there is no display)
#   scripts/setup.sh test   the same plus what the real-window tests drive the game with
#   scripts/setup.sh publish  what the release script packs the downloads with
#   scripts/setup.sh wine   what scripts/check-windows.sh runs the Windows download under Wine with
set -euo pipefail

mode="${1:-run}"

if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET SDK (10 or later) is needed: https://dotnet.microsoft.com/download" >&2
    exit 1
fi

packages=(libgl1 libgl1-mesa-dri fontconfig fonts-dejavu-core)
case "$mode" in
    run)
        if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
            packages+=(xvfb xauth)
        fi
        ;;
    publish)
        packages=(zip tar gzip)
        ;;
    wine)
        # scripts/check-windows.sh: a Debian 13 tree for Wine, a virtual screen, keys and pictures.
        packages=(debootstrap xvfb xauth xdotool imagemagick unzip)
        ;;
    test)
        # The tests start their own virtual displays whether or not this machine has one.
        # desktop-file-utils and GIO check the Linux download's menu entry as a desktop reads it.
        # openbox: a real stacking window manager, for the window's place and full screen under a frame; xclip reads the clipboard.
        packages+=(xvfb xauth xdotool sox x11-utils desktop-file-utils libglib2.0-bin openbox xclip)
        ;;
    *)
        echo "usage: $0 run|test|publish|wine" >&2
        exit 2
        ;;
esac

if ! command -v dpkg-query >/dev/null 2>&1 || ! command -v apt-get >/dev/null 2>&1; then
    echo "Not a Debian/Ubuntu system: make sure these (or their equivalents) are installed: ${packages[*]}" >&2
    exit 0
fi

missing=()
for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
        missing+=("$p")
    fi
done
[ ${#missing[@]} -eq 0 ] && exit 0

echo "Installing missing packages: ${missing[*]}"
sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
    if ! command -v sudo >/dev/null 2>&1; then
        echo "Not root and no sudo: please install ${missing[*]} and run again." >&2
        exit 1
    fi
    sudo_cmd=(sudo)
fi
export DEBIAN_FRONTEND=noninteractive
${sudo_cmd[@]+"${sudo_cmd[@]}"} apt-get update -q
${sudo_cmd[@]+"${sudo_cmd[@]}"} apt-get install -y -q --no-install-recommends "${missing[@]}"
