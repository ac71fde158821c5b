#!/usr/bin/env bash
# Plays the Windows download under Wine 10 (Debian 13's) on a virtual screen, with the Linux download beside it as
# the reference picture: level 1 by keys, then a start with no font, which must show its message box.
#   scripts/check-windows.sh                publishes linux-x64 and win-x64 first (scripts/publish.sh)
#   scripts/check-windows.sh --no-publish   checks the archives already in dist/ (or TUBESHIFT_DIST)
# Needs root or sudo (debootstrap, chroot, a mount namespace of its own). The Debian 13 tree with Wine and the Wine
# prefix stay in TUBESHIFT_WINE_CACHE (~/.cache/tubeshift-wine): the first run fetches about 270 MB from the Debian
# registry and fills about 2.6 GB in a few minutes; later runs take about a minute. The pictures and logs of the run go
# to TUBESHIFT_WINE_OUT (artifacts/check-windows). Exit code 0 when every check passed, 1 when one failed.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$PWD"

if [ "$(id -u)" -ne 0 ]; then
    command -v sudo >/dev/null 2>&1 || { echo "This needs root (debootstrap, chroot, mounts), and there is no sudo." >&2; exit 2; }
    exec sudo --preserve-env=HOME,PATH,NUGET_PACKAGES,TUBESHIFT_DIST,TUBESHIFT_ARTIFACTS,TUBESHIFT_WINE_CACHE,TUBESHIFT_WINE_OUT,TUBESHIFT_DEBIAN_MIRROR bash "$0" "$@"
fi

publish=1
case "${1:-}" in
    "") ;;
    --no-publish) publish=0 ;;
    *) echo "usage: $0 [--no-publish]" >&2; exit 2 ;;
esac

scripts/setup.sh wine
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
dist="${TUBESHIFT_DIST:-$repo/dist}"
cache="${TUBESHIFT_WINE_CACHE:-$HOME/.cache/tubeshift-wine}"
out="${TUBESHIFT_WINE_OUT:-${TUBESHIFT_ARTIFACTS:-$repo/artifacts}/check-windows}"
mirror="${TUBESHIFT_DEBIAN_MIRROR:-http://deb.debian.org/debian}"
root="$cache/trixie"
# What the Windows program needs of Debian 13: Wine, the GL it draws through, X libraries Wine only recommends, and
# Liberation Sans to stand in for Arial.
wine_packages=(wine wine64 libgl1 libegl1 libgl1-mesa-dri libglx-mesa0 libxcomposite1 libxcursor1 libxfixes3 libxi6
    libxinerama1 libxrandr2 libxrender1 libxxf86vm1 fonts-wine fonts-liberation)
prefix=/var/tmp/tubeshift-prefix   # inside the tree
work=/var/tmp/tubeshift-check      # inside the tree, made anew each run

started=$(date +%s)
seconds() { echo $(( $(date +%s) - $1 )); }
failures=()
pass() { echo "  ok: $*"; }
fail() { echo "  FAILED: $*"; failures+=("$*"); }

if [ "$publish" = 1 ]; then
    echo "Publishing the Linux and Windows downloads..."
    TUBESHIFT_DIST="$dist" scripts/publish.sh linux-x64 win-x64 | sed 's/^/  /'
fi
zip="$dist/Tubeshift-$version-win-x64.zip"
tarball="$dist/Tubeshift-$version-linux-x64.tar.gz"
for f in "$zip" "$tarball"; do
    [ -f "$f" ] || { echo "No $f: run without --no-publish." >&2; exit 2; }
done

# Every mount lives in a mount namespace of the command's own, so none outlives it and none reaches this system.
in_tree() {
    unshare --mount --propagation private bash -c '
        root="$1"; shift
        mount -t proc proc "$root/proc"
        mount -t sysfs sys "$root/sys"
        mount --bind /dev "$root/dev"
        mount --bind /dev/pts "$root/dev/pts"
        mkdir -p "$root/tmp/.X11-unix"
        mount --bind /tmp/.X11-unix "$root/tmp/.X11-unix"
        exec chroot "$root" /usr/bin/env -i PATH=/usr/local/bin:/usr/bin:/bin:/usr/sbin:/sbin HOME=/root LANG=C.UTF-8 \
            DISPLAY="${DISPLAY:-}" WINEPREFIX='"$prefix"' WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=d" "$@"
    ' bash "$root" "$@"
}

# The Debian 13 tree, made once and kept; its package list is brought up to date when this script's changes.
step=$(date +%s)
if [ ! -x "$root/usr/bin/env" ]; then
    echo "Making a Debian 13 tree in $root (debootstrap, a few minutes the first time)..."
    rm -rf "$root.partial"
    mkdir -p "$cache"
    debootstrap --variant=minbase trixie "$root.partial" "$mirror" > "$cache/debootstrap.log" 2>&1 \
        || { echo "debootstrap failed; see $cache/debootstrap.log" >&2; exit 1; }
    mv "$root.partial" "$root"
fi
if [ "$(cat "$root/.tubeshift-packages" 2>/dev/null)" != "${wine_packages[*]}" ]; then
    echo "Installing Wine and what it draws with into the tree..."
    cp /etc/resolv.conf "$root/etc/resolv.conf"
    in_tree apt-get update -q > "$cache/apt.log" 2>&1 \
        && in_tree env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${wine_packages[@]}" >> "$cache/apt.log" 2>&1 \
        || { echo "Installing into the tree failed; see $cache/apt.log" >&2; exit 1; }
    printf '%s' "${wine_packages[*]}" > "$root/.tubeshift-packages"
fi
echo "Debian 13 tree ready in $(seconds "$step") s: $(in_tree wine --version), $(du -sh "$root" | cut -f1) in $root"

# A virtual screen of its own; Wine reaches it through the X socket bound into the tree.
rm -rf "$out"
mkdir -p "$out"
coproc XVFB { exec Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2> "$out/xvfb.log"; }
xvfb_pid=$XVFB_PID
read -r -t 30 screen <&"${XVFB[0]}" || { echo "Xvfb did not start; see $out/xvfb.log" >&2; exit 1; }
export DISPLAY=":$screen"
linux_pid=""
cleanup() {
    [ -n "$linux_pid" ] && kill "$linux_pid" 2>/dev/null || true
    in_tree wineserver -k 2>/dev/null || true
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

step=$(date +%s)
if [ ! -f "$root$prefix/system.reg" ]; then
    echo "Making the Wine prefix..."
    in_tree wineboot -i > "$out/wineboot.log" 2>&1 || true
    in_tree wineserver -w || true
    [ -f "$root$prefix/system.reg" ] || { echo "wineboot made no prefix; see $out/wineboot.log" >&2; exit 1; }
fi
fonts="$root$prefix/drive_c/windows/Fonts"
mkdir -p "$fonts"
echo "Wine prefix ready in $(seconds "$step") s"

rm -rf "${root:?}$work"
mkdir -p "$root$work"
(cd "$root$work" && unzip -q "$zip")
tar -xzf "$tarball" -C "$out"
win_dir="$work/Tubeshift-$version-win-x64"
linux_dir="$out/Tubeshift-$version-linux-x64"

# Waits until the log has a frame mark at or past frame $2 (the game counts its own frames), or $3 seconds pass.
frame_in() { sed -n 's/^Frame \([0-9]*\)\.$/\1/p' "$1" 2>/dev/null | tail -n 1; }
wait_frame() {
    local log="$1" want="$2" until=$(( $(date +%s) + ${3:-60} )) at
    while [ "$(date +%s)" -lt "$until" ]; do
        at="$(frame_in "$log")"
        [ -n "$at" ] && [ "$at" -ge "$want" ] && return 0
        sleep 0.05
    done
    return 1
}
frames_on() { local at; at="$(frame_in "$1")"; wait_frame "$1" $(( ${at:-0} + $2 )) "${3:-60}"; }
visible_window() { xdotool search --onlyvisible --name "$1" 2>/dev/null | head -n 1; }
wait_window() {
    local until=$(( $(date +%s) + $2 )) id
    while [ "$(date +%s)" -lt "$until" ]; do
        id="$(visible_window "$1")"
        [ -n "$id" ] && { echo "$id"; return 0; }
        sleep 0.1
    done
    return 1
}
# The window as the screen shows it (what reached the display, not what the game meant to draw).
capture() {
    local id="$1" to="$2" X Y WIDTH HEIGHT
    eval "$(xdotool getwindowgeometry --shell "$id")"
    import -window root -crop "${WIDTH}x${HEIGHT}+${X}+${Y}" +repage "$to"
}
percent() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f%%", 100 * a / b }'; }
# Pixels of two pictures of one size farther apart than 10% in colour, as a count.
differing() { compare -metric AE -fuzz 10% "$1" "$2" null: 2>&1 | sed 's/[^0-9].*//' || true; }

# Level 1 by keys in a fresh data folder: close the how-to-play panel, then three moves by tube keys. Leaves
# $name-board.png and $name-complete.png in $out.
play_level() {
    local name="$1" log="$2" prefs="$3" id step
    step=$(date +%s)
    if ! id="$(wait_window '^Tubeshift$' 120)"; then fail "$name: no window within 120 s"; return 1; fi
    wait_frame "$log" 30 60 || { fail "$name: the game drew no 30 frames within 60 s"; return 1; }
    local X Y WIDTH HEIGHT
    eval "$(xdotool getwindowgeometry --shell "$id")"
    echo "  $name: window ${WIDTH}x${HEIGHT} drawing $(seconds "$step") s after the start"
    [ "${WIDTH}x${HEIGHT}" = 540x960 ] || fail "$name: window ${WIDTH}x${HEIGHT}, not 540x960"
    # No window manager: keys go to the window under the pointer.
    xdotool mousemove $(( X + WIDTH / 2 )) $(( Y + HEIGHT - 40 ))
    xdotool key Escape
    frames_on "$log" 40 || { fail "$name: the game stopped counting frames"; return 1; }
    capture "$id" "$out/$name-board.png"
    for key in 1 3 2 1 3 2; do
        xdotool key "$key"
        frames_on "$log" 15 || { fail "$name: the game stopped counting frames"; return 1; }
    done
    local until=$(( $(date +%s) + 60 ))
    solved() { grep -Eq '"Easy_Level_1_Moves": *3([,} ]|$)' "$prefs" 2>/dev/null; }
    until solved || [ "$(date +%s)" -ge "$until" ]; do sleep 0.1; done
    if solved; then
        pass "$name: level 1 solved by keys in 3 moves, kept in $(basename "$prefs")"
    else
        fail "$name: level 1 not recorded as solved in $prefs"
    fi
    # The panel's entrance is over by then.
    frames_on "$log" 90 || { fail "$name: the game stopped counting frames"; return 1; }
    capture "$id" "$out/$name-complete.png"
}

game_args=(--size 540x960 --scene "04 Main" --verbose --frame-marks 5)

echo "Linux download on the virtual screen (the reference)..."
mkdir -p "$out/home"
env -i DISPLAY="$DISPLAY" HOME="$out/home" PATH=/usr/bin:/bin SDL_AUDIODRIVER=dummy TUBESHIFT_NETWORK=offline \
    TUBESHIFT_DATA_DIR="$out/linux-data" "$linux_dir/Tubeshift" "${game_args[@]}" --log "$out/linux.log" > "$out/linux.out" 2>&1 &
linux_pid=$!
play_level linux "$out/linux.log" "$out/linux-data/prefs.json" || true
kill "$linux_pid" 2>/dev/null || true
wait "$linux_pid" 2>/dev/null || true
linux_pid=""

echo "Windows download under Wine..."
cp "$root/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" "$fonts/arial.ttf"
cp "$root/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" "$fonts/arialbd.ttf"
in_tree sh -c 'cd "$1" && shift && exec env TUBESHIFT_NETWORK=offline TUBESHIFT_DATA_DIR="$0" wine Tubeshift.exe "$@"' \
    "$work/data" "$win_dir" "${game_args[@]}" --log "$work/windows.log" > "$out/windows.out" 2>&1 &
wine_pid=$!
play_level windows "$root$work/windows.log" "$root$work/data/prefs.json" || true
in_tree wineserver -k 2>/dev/null || true
wait "$wine_pid" 2>/dev/null || true
cp "$root$work/windows.log" "$out/windows.log" 2>/dev/null || true

for shot in board complete; do
    a="$out/linux-$shot.png" b="$out/windows-$shot.png"
    [ -f "$a" ] && [ -f "$b" ] || continue
    n="$(differing "$a" "$b")"
    total=$(( 540 * 960 ))
    # Fonts differ (Liberation Sans for DejaVu Sans), an arrow bobs and confetti falls at random; the rest is the same.
    limit=$([ "$shot" = board ] && echo 3 || echo 10)
    msg="$shot: Windows and Linux pictures differ in $n of $total pixels ($(percent "$n" "$total"), at most $limit% allowed)"
    if [ -n "$n" ] && [ $(( n * 100 )) -le $(( total * limit )) ]; then pass "$msg"; else fail "$msg"; fi
done
if [ -f "$out/windows-board.png" ] && [ -f "$out/windows-complete.png" ]; then
    n="$(differing "$out/windows-board.png" "$out/windows-complete.png")"
    msg="the level-complete panel changed $n pixels of the board picture under Wine"
    if [ -n "$n" ] && [ "$n" -gt 100000 ]; then pass "$msg"; else fail "$msg"; fi
fi

# No font at all: the start must stop with its message, in a box a player who double-clicked sees.
echo "Windows download under Wine with no font..."
rm -f "$fonts/arial.ttf" "$fonts/arialbd.ttf"
step=$(date +%s)
in_tree sh -c 'cd "$1" && shift && exec env TUBESHIFT_NETWORK=offline TUBESHIFT_DATA_DIR="$0" wine Tubeshift.exe "$@"' \
    "$work/nofont-data" "$win_dir" --log "$work/nofont.log" > "$out/nofont.out" 2>&1 &
wine_pid=$!
box=""
until=$(( $(date +%s) + 90 ))
while [ "$(date +%s)" -lt "$until" ] && kill -0 "$wine_pid" 2>/dev/null; do
    box="$(visible_window Tubeshift)" && [ -n "$box" ] && break
    sleep 0.2
done
if [ -n "$box" ]; then
    # The box paints its text after it maps: the picture is taken once two in a row agree.
    capture "$box" "$out/nofont-box.png"
    for _ in $(seq 50); do
        sleep 0.1
        capture "$box" "$out/nofont-box-again.png"
        [ "$(differing "$out/nofont-box.png" "$out/nofont-box-again.png")" = 0 ] && break
        mv "$out/nofont-box-again.png" "$out/nofont-box.png"
    done
    rm -f "$out/nofont-box-again.png"
    eval "$(xdotool getwindowgeometry --shell "$box")"
    pass "a message box \"$(xdotool getwindowname "$box")\" came up $(seconds "$step") s after the start: ${WIDTH}x${HEIGHT}, $out/nofont-box.png"
    # Its words: dark pixels on the light box.
    dark="$(convert "$out/nofont-box.png" -colorspace gray -threshold 50% -format '%[fx:round((1-mean)*w*h)]' info:)"
    if [ "$dark" -gt 1000 ]; then pass "the box holds text ($dark dark pixels)"; else fail "the box looks empty ($dark dark pixels)"; fi
    xdotool mousemove $(( X + WIDTH / 2 )) $(( Y + HEIGHT / 2 ))
    xdotool key Return
else
    fail "no message box on a start with no font (the player who double-clicks sees nothing)"
fi
code=0
timeout 60 tail --pid="$wine_pid" -f /dev/null || in_tree wineserver -k
wait "$wine_pid" || code=$?
cp "$root$work/nofont.log" "$out/nofont.log" 2>/dev/null || true
if [ "$code" = 3 ]; then pass "exit code 3"; else fail "exit code $code, not 3"; fi
if grep -q "needs a system font" "$out/nofont.out"; then pass "the message on standard error"; else fail "no message on standard error"; fi
if grep -q "needs a system font" "$out/nofont.log" 2>/dev/null; then pass "the message in tubeshift.log"; else fail "the message is not in the log file"; fi

echo "Pictures and logs in $out; $(seconds "$started") s in all."
if [ ${#failures[@]} -gt 0 ]; then
    echo "${#failures[@]} check(s) failed."
    exit 1
fi
echo "Every check passed."
