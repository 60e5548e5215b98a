#!/usr/bin/env bash
# Makes the release archives in one go, each self-contained (no .NET needed to play) with assets/ beside the game:
#   airtime-<version>-linux-x64.tar.gz   compiled ahead of time, with the menu entry, icons and install.sh
#   airtime-<version>-win-x64.zip        the icon in airtime.exe
#   airtime-<version>-osx-arm64.tar.gz   built here, never run on a Mac
# The version is the desktop project's <Version>.
#
#   tools/release.sh [--out DIR] [--linux aot|jit] [TARGET...]
#
# TARGET is linux-x64, win-x64 or osx-arm64 (default: all three). --linux jit builds the Linux archive on the
# self-contained just-in-time runtime instead of ahead of time (publish profile linux-x64-jit). DIR defaults to
# artifacts/release.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out="$root/artifacts/release"
linux=aot
targets=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
        --linux) linux="$2"; shift 2 ;;
        linux-x64 | win-x64 | osx-arm64) targets+=("$1"); shift ;;
        -h | --help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "release: unknown argument '$1' (see --help)" >&2; exit 2 ;;
    esac
done
[ "${#targets[@]}" -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64)
case "$linux" in
    aot | jit) ;;
    *) echo "release: --linux expects aot or jit, got '$linux'" >&2; exit 2 ;;
esac

project=src/Airtime.Desktop
version="$(dotnet msbuild "$project" -getProperty:Version)"
if [ -z "$version" ]; then
    echo "release: no <Version> in $project" >&2
    exit 1
fi
# The release date is the commit's, so the same commit gives the same metainfo; file times in the archives too.
date="$(git log -1 --format=%cs 2>/dev/null || date -u +%F)"
stamp="$(git log -1 --format=%ct 2>/dev/null || date -u +%s)"

mkdir -p "$out"
stage="$(mktemp -d /tmp/airtime-release.XXXXXX)"
trap 'rm -rf "$stage"' EXIT
echo "release: Airtime $version ($date) into $out"

publish() { # profile folder
    local started=$SECONDS
    dotnet publish "$project" -p:PublishProfile="$1" -o "$2" -v quiet -nologo
    # Debugging symbols stay out of what players download.
    find "$2" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dSYM' \) -prune -exec rm -rf {} +
    echo "release: published $1 in $((SECONDS - started)) s"
}

pack_tar() { # folder-name archive
    tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -czf "$2" "$1"
}

linux_x64() {
    local name="airtime-$version-linux-x64" id=example.airtime.Airtime
    local dir="$stage/$name" profile=linux-x64
    [ "$linux" = jit ] && profile=linux-x64-jit
    publish "$profile" "$dir"
    install -m 755 packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
    sed "s/@VERSION@/$version/" packaging/linux/README.txt >"$dir/README.txt"
    install -D -m 644 "packaging/linux/$id.desktop" "$dir/share/applications/$id.desktop"
    mkdir -p "$dir/share/metainfo"
    sed "s/@VERSION@/$version/; s/@DATE@/$date/" "packaging/linux/$id.metainfo.xml" >"$dir/share/metainfo/$id.metainfo.xml"
    for size in 256 512; do
        install -D -m 644 "packaging/icons/airtime-$size.png" "$dir/share/icons/hicolor/${size}x$size/apps/$id.png"
    done
    pack_tar "$name" "$out/$name.tar.gz"
}

win_x64() {
    local name="airtime-$version-win-x64"
    publish win-x64 "$stage/$name"
    rm -f "$out/$name.zip"
    (cd "$stage" && find "$name" -exec touch -d "@$stamp" {} + && python3 -m zipfile -c "$out/$name.zip" "$name")
}

osx_arm64() {
    local name="airtime-$version-osx-arm64"
    publish osx-arm64 "$stage/$name"
    pack_tar "$name" "$out/$name.tar.gz"
}

for target in "${targets[@]}"; do
    case "$target" in
        linux-x64) linux_x64 ;;
        win-x64) win_x64 ;;
        osx-arm64) osx_arm64 ;;
    esac
done

echo "release: archives in $out"
for target in "${targets[@]}"; do
    for f in "$out/airtime-$version-$target".*; do
        [ -f "$f" ] && echo "  $(basename "$f")  $(du -h "$f" | cut -f1)"
    done
done
