#!/bin/sh
# Adds Tubeshift to your applications menu, for you alone (nothing needs root).
#   ./install.sh            add it, running the game from this folder
#   ./install.sh --remove   take it out again (your progress stays in ~/.local/share/Tubeshift)
set -eu

here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor"

refresh() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

case "${1:-}" in
    "") ;;
    --remove)
        rm -f "$apps/tubeshift.desktop"
        for size in 16 32 48 64 128 256 512; do rm -f "$icons/${size}x${size}/apps/tubeshift.png"; done
        refresh
        echo "Tubeshift is no longer in your applications menu."
        exit 0 ;;
    *)
        echo "usage: $0 [--remove]" >&2
        exit 2 ;;
esac

if [ ! -x "$here/Tubeshift" ]; then
    echo "Tubeshift is not beside this script ($here): run it from the unpacked folder." >&2
    exit 1
fi
case "$here" in
    *'\'* | *'
'*)
        echo "The folder's path holds a backslash or a line break, which a menu entry cannot name: move the folder." >&2
        exit 1 ;;
esac

# A menu entry's Exec line quotes the program; these four characters need a backslash inside the quotes, and a
# percent sign is doubled.
exec_path="$(printf '%s' "$here/Tubeshift" | sed -e 's/[`"$]/\\&/g' -e 's/%/%%/g')"

mkdir -p "$apps"
for png in "$here"/icons/tubeshift-*.png; do
    [ -f "$png" ] || continue
    size="${png##*-}"
    size="${size%.png}"
    mkdir -p "$icons/${size}x${size}/apps"
    cp "$png" "$icons/${size}x${size}/apps/tubeshift.png"
done
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed 's/[|&\\]/\\&/g')\"|" "$here/tubeshift.desktop" > "$apps/tubeshift.desktop.new"
mv "$apps/tubeshift.desktop.new" "$apps/tubeshift.desktop"
chmod 644 "$apps/tubeshift.desktop"
refresh
echo "Tubeshift is in your applications menu. It starts the game in $here: after moving that folder, run ./install.sh again."
