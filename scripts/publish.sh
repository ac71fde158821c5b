#!/usr/bin/env bash
# Builds the downloads players get: self-contained, single-file, ReadyToRun builds of the game with a player's
# README and the licence notices of everything shipped, one archive per platform in dist/.
#   scripts/publish.sh                 every platform: linux-x64 win-x64 osx-arm64 osx-x64
#   scripts/publish.sh linux-x64 ...   only those
# TUBESHIFT_ARTIFACTS=DIR keeps every build output under DIR instead of the source folders.
# TUBESHIFT_DIST=DIR writes the archives there instead of dist/.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$PWD"

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)"
if [ -z "$version" ]; then
    echo "No <Version> in Directory.Build.props." >&2
    exit 1
fi

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64 | win-x64 | osx-arm64 | osx-x64) ;;
        *) echo "Unknown platform '$rid': linux-x64, win-x64, osx-arm64 or osx-x64." >&2; exit 2 ;;
    esac
done

scripts/setup.sh publish

artifacts="${TUBESHIFT_ARTIFACTS:-$repo/artifacts}"
dist="${TUBESHIFT_DIST:-$repo/dist}"
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
mkdir -p "$dist"
dist="$(cd "$dist" && pwd)"
stage_root="$artifacts/release"

# Player's README: the template with this platform's start-up, data folder and font places filled in.
write_readme() {
    local rid="$1" to="$2" start data fonts
    case "$rid" in
        linux-*)
            start="Unpack the archive anywhere and run ./Tubeshift in its folder (or double-click it).
./install.sh adds Tubeshift to your applications menu (for you alone, nothing needs root);
./install.sh --remove takes it out again. The game needs OpenGL (Mesa is fine) and a desktop session.
It runs on 64-bit Linux with glibc 2.34 or later: Ubuntu 22.04, Debian 12, Fedora 35 or newer (on an
older system it says so and stops). ldd --version names your glibc."
            data='~/.local/share/Tubeshift (or $XDG_DATA_HOME/Tubeshift)'
            fonts="found through fontconfig; DejaVu Sans is a safe choice: sudo apt-get install fonts-dejavu-core" ;;
        win-*)
            start="It runs on 64-bit Windows 10 and 11. Unpack the zip anywhere (not inside the zip viewer) and double-click Tubeshift.exe.
Windows may warn that the program is from an unknown publisher: choose More info, then Run anyway.
SDL2.dll and openal.dll must stay beside Tubeshift.exe."
            data='%APPDATA%\Tubeshift (C:\Users\YOU\AppData\Roaming\Tubeshift)'
            fonts="Segoe UI, Arial, Tahoma or Verdana from the Windows Fonts folder" ;;
        osx-*)
            start="It needs macOS 14 (Sonoma) or later. Unpack the zip and move Tubeshift.app to Applications (or anywhere).
The app is not notarised by Apple, so the first time macOS will not open it. Double-click it once and close
the warning (Done or OK), then open System Settings, Privacy & Security, scroll down to Security, where it says
Tubeshift was blocked, and choose Open Anyway; confirm with your password or Touch ID, then Open. From then on it
opens with a double click. If macOS still refuses, run in Terminal: xattr -dr com.apple.quarantine /path/to/Tubeshift.app
$( [ "$rid" = osx-arm64 ] && echo "This build is for Apple silicon (M1 and later); Intel Macs take the osx-x64 download." || echo "This build is for Intel Macs; Apple silicon Macs take the osx-arm64 download.")"
            data='~/Library/Application Support/Tubeshift'
            fonts="Arial, Verdana, Tahoma or Trebuchet MS from /System/Library/Fonts/Supplemental, /Library/Fonts or ~/Library/Fonts" ;;
    esac
    local rule
    rule="$(printf '%*s' $((10 + ${#version})) '' | tr ' ' '=')"
    awk -v version="$version" -v rule="$rule" -v start="$start" -v data="$data" -v fonts="$fonts" -v keysfile="packaging/keys.txt" '
        BEGIN { while ((getline line < keysfile) > 0) keys = keys (keys == "" ? "" : "\n") line }
        { gsub(/@VERSION@/, version); gsub(/@RULE@/, rule) }
        /^@START@$/ { print start; next }
        /^@KEYS@$/ { print keys; next }
        /^@DATA@$/ { print data; next }
        { i = index($0, "@FONTS@"); if (i) $0 = substr($0, 1, i - 1) fonts substr($0, i + 7); print }
    ' packaging/README.txt > "$to"
    if [ "${rid%%-*}" = win ]; then sed -i 's/$/\r/' "$to"; fi
}

# Licence texts from the package cache for every package the build shipped; fails on a package with no notice.
write_licences() {
    local rid="$1" deps="$2" to="$3" id ver dir f
    mkdir -p "$to"
    cp packaging/NOTICES.txt "$to/NOTICES.txt"
    local missing=()
    while read -r kind id ver; do
        case "$kind" in
            runtimepack)
                dir="$packages/$(echo "${id#runtimepack.}" | tr 'A-Z' 'a-z')/$ver"
                if [ ! -f "$dir/LICENSE.TXT" ]; then
                    echo "The .NET runtime's licence is not in the package cache ($dir); set NUGET_PACKAGES to the cache the build used." >&2
                    exit 1
                fi
                cp "$dir/LICENSE.TXT" "$to/dotnet-runtime-LICENSE.txt"
                cp "$dir/THIRD-PARTY-NOTICES.TXT" "$to/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
                continue ;;
            package) ;;
            *) continue ;;
        esac
        grep -qx "## $id" packaging/NOTICES.txt || missing+=("$id $ver")
        dir="$packages/$(echo "$id" | tr 'A-Z' 'a-z')/$ver"
        for f in LICENSE LICENSE.txt LICENSE.TXT LICENSE.md THIRD-PARTY-NOTICES.TXT; do
            [ -f "$dir/$f" ] || continue
            case "$f" in THIRD-PARTY*) cp "$dir/$f" "$to/$id-THIRD-PARTY-NOTICES.txt" ;; *) cp "$dir/$f" "$to/$id-LICENSE.txt" ;; esac
        done
    done < <(awk '
        /"libraries": \{/ { inlib = 1; next }
        inlib && match($0, /^    "[^"]+\/[^"]+": \{/) { split(substr($0, RSTART + 5, RLENGTH - 9), a, "/"); id = a[1]; ver = a[2] }
        inlib && /"type": "/ { t = $0; sub(/.*"type": "/, "", t); sub(/".*/, "", t); if (id != "") print t, id, ver; id = "" }
    ' "$deps")
    if [ ${#missing[@]} -gt 0 ]; then
        echo "These shipped packages have no notice in packaging/NOTICES.txt (add a '## Id' section): ${missing[*]}" >&2
        exit 1
    fi
    # Every licence text the notices point to must have come out of the package cache.
    for f in $(sed -n 's/^Texts\{0,1\}: //p' packaging/NOTICES.txt | tr ',' ' '); do
        if [ ! -f "$to/$f" ]; then
            echo "packaging/NOTICES.txt names $f, but no shipped package in $packages carries it." >&2
            exit 1
        fi
    done
}

write_info_plist() {
    cat > "$1" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleName</key><string>Tubeshift</string>
    <key>CFBundleDisplayName</key><string>Tubeshift</string>
    <key>CFBundleIdentifier</key><string>io.tubeshift.game</string>
    <key>CFBundleExecutable</key><string>Tubeshift</string>
    <key>CFBundleIconFile</key><string>Tubeshift</string>
    <key>CFBundlePackageType</key><string>APPL</string>
    <key>CFBundleShortVersionString</key><string>$version</string>
    <key>CFBundleVersion</key><string>$version</string>
    <key>LSMinimumSystemVersion</key><string>14.0</string>
    <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
    <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
}

# The icon files, painted by the game's own code.
icons="$artifacts/icons"
echo "Painting the icons..."
dotnet run --project src/Authoring -c Release --artifacts-path "$artifacts" -v quiet -- icons --to "$icons" >/dev/null

for rid in "${rids[@]}"; do
    name="Tubeshift-$version-$rid"
    echo "Publishing $name..."
    out="$artifacts/publish/$rid"
    rm -rf "$out"
    publish_args=(-c Release -r "$rid" --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:TubeshiftTrim=true
        -p:DebugType=none -p:GenerateDocumentationFile=false --artifacts-path "$artifacts" -o "$out" -nologo -v quiet -clp:NoSummary)
    # The icon Explorer and the taskbar show for Tubeshift.exe.
    if [ "${rid%%-*}" = win ]; then publish_args+=("-p:TubeshiftIcon=$icons/Tubeshift.ico"); fi
    dotnet publish src/Desktop "${publish_args[@]}"
    deps="$artifacts/bin/Tubeshift.Desktop/release_$rid/Tubeshift.deps.json"

    stage="$stage_root/$name"
    rm -rf "$stage"
    mkdir -p "$stage"
    case "$rid" in
        osx-*)
            app="$stage/Tubeshift.app/Contents"
            mkdir -p "$app/MacOS" "$app/Resources"
            cp -R "$out"/. "$app/MacOS/"
            cp "$icons/Tubeshift.icns" "$app/Resources/"
            write_info_plist "$app/Info.plist" ;;
        linux-*)
            cp -R "$out"/. "$stage/"
            cp packaging/linux/tubeshift.desktop packaging/linux/install.sh "$stage/"
            mkdir -p "$stage/icons"
            cp "$icons"/tubeshift-*.png "$stage/icons/" ;;
        *)
            cp -R "$out"/. "$stage/" ;;
    esac
    write_readme "$rid" "$stage/README.txt"
    write_licences "$rid" "$deps" "$stage/licenses"
    # Files keep the package cache's modes otherwise: plain files for reading, libraries and programs to run.
    find "$stage" -type d -exec chmod 755 {} +
    find "$stage" -type f -exec chmod 644 {} +
    find "$stage" -type f \( -name Tubeshift -o -name '*.so*' -o -name '*.dylib' -o -name '*.sh' \) -exec chmod 755 {} +

    rm -f "$dist/$name.tar.gz" "$dist/$name.zip"
    case "$rid" in
        linux-*)
            tar -C "$stage_root" -czf "$dist/$name.tar.gz" "$name"
            echo "  $dist/$name.tar.gz" ;;
        *)
            (cd "$stage_root" && zip -qry "$dist/$name.zip" "$name")
            echo "  $dist/$name.zip" ;;
    esac
done
