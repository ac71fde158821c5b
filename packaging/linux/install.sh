#!/bin/sh
# Adds Tubeshift to your applications menu, for you alone (nothing needs root).
#   ./install.sh            add it, running the game from this folder
#   ./install.sh --remove   take it out again (your progress stays in ~/.local/share/Tubeshift)
set -eu

# CDPATH would make cd print the folder too.
here="$(CDPATH='' cd -- "$(dirname -- "$0")" && pwd)"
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
    *[[:cntrl:]]*)
        echo "The folder's path ($here) holds a line break or another control character, which a menu entry cannot name: move the folder to a plainer path and run ./install.sh again." >&2
        exit 1 ;;
esac
if command -v iconv >/dev/null 2>&1 && ! printf '%s' "$here" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1; then
    echo "The folder's path is not UTF-8 text, which a menu entry must be: move the folder to a plainer path and run ./install.sh again." >&2
    exit 1
fi

# The Exec line names the program as one quoted word. Inside the quotes a backslash, a double quote, a backquote and
# a dollar each take a backslash, and the file's own string escaping doubles every backslash; a percent sign is
# written %%. GIO looks for the program under its name as written, %% included, so a path with a percent sign is
# handed to sh instead, which receives it with %% already read as %.
quoted="\"$(printf '%s' "$here/Tubeshift" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')\""
case "$here" in
    *%*) exec_line='Exec=sh -c "exec \\"\\$0\\""'" $quoted" ;;
    *) exec_line="Exec=$quoted" ;;
esac

mkdir -p "$apps"
for png in "$here"/icons/tubeshift-*.png; do
    [ -f "$png" ] || continue
    size="${png##*-}"
    size="${size%.png}"
    mkdir -p "$icons/${size}x${size}/apps"
    cp "$png" "$icons/${size}x${size}/apps/tubeshift.png"
done
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf '%s\n' "$exec_line" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/tubeshift.desktop" > "$apps/tubeshift.desktop.new"
mv "$apps/tubeshift.desktop.new" "$apps/tubeshift.desktop"
chmod 644 "$apps/tubeshift.desktop"
refresh
echo "Tubeshift is in your applications menu. It starts the game in $here: after moving that folder, run ./install.sh again."
