#!/usr/bin/env bash
# Builds every release package into one folder (default: dist/ at the repository's root):
#   gallop-VERSION-linux-x64.tar.gz   self-contained, ./gallop to play, ./install.sh to install for this user
#   gallop_VERSION_amd64.deb          /usr/bin/gallop, /usr/lib/gallop, the menu entry and icons
#   gallop-VERSION-win-x64.zip        self-contained, Gallop.exe
#   gallop-VERSION-osx-arm64.zip      Gallop.app (built here, never run here)
# Usage: build/release.sh [OUT_DIR]    RIDS="linux-x64 win-x64" picks some; TRIM=false keeps the whole framework.
# Needs the .NET SDK, tar, gzip, zip and dpkg-deb; the NuGet registry for the runtime packs.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$root/dist}
rids=${RIDS:-linux-x64 win-x64 osx-arm64}
trim=${TRIM:-true}
mkdir -p "$out"
out=$(cd "$out" && pwd)
version=$(dotnet msbuild "$root/src/Gallop.Desktop/Gallop.Desktop.csproj" -getProperty:Version)
date=$(git -C "$root" log -1 --format=%cs 2>/dev/null || date -u +%F)
work=$(mktemp -d /tmp/gallop-release.XXXXXX)
trap 'rm -rf "$work"' EXIT
icons=$root/build/icons
sizes="16 22 24 32 48 64 128 256 512"

publish() { # rid, folder
    echo "== publishing $1"
    dotnet publish "$root/src/Gallop.Desktop/Gallop.Desktop.csproj" -c Release -r "$1" -p:GallopRelease=true \
        -p:GallopTrim="$trim" -o "$2" -nologo -v:q -clp:ErrorsOnly
    # No symbols or XML docs; nor the runtime's parts for attaching a debugger or taking a dump (about 4 MB, 1.5
    # compressed): a player's crash leaves the game's own crash file.
    rm -f "$2"/*.pdb "$2"/*.xml "$2"/*.dbg "$2"/createdump "$2"/createdump.exe "$2"/*mscordbi.* "$2"/*mscordaccore* \
        "$2"/libcoreclrtraceptprovider.so "$2"/Microsoft.DiaSymReader.Native.*.dll
    # The modes the runtime packs were unpacked with vary from one machine to another: every player may read all,
    # and run the executable.
    find "$2" -type d -exec chmod 755 {} +
    find "$2" -type f -exec chmod 644 {} +
    local exe
    for exe in "$2/Gallop.Desktop" "$2/Gallop.Desktop.exe"; do
        if [ -f "$exe" ]; then chmod 755 "$exe"; fi
    done
}

# The freedesktop files (menu entry, icons, metainfo) under share/ of $1, with the version filled in.
desktop_files() {
    local share=$1/share
    mkdir -p "$share/applications" "$share/metainfo" "$share/icons/hicolor/scalable/apps"
    cp "$root/build/linux/org.gallop.Gallop.desktop" "$share/applications/"
    sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" "$root/build/linux/org.gallop.Gallop.metainfo.xml" \
        > "$share/metainfo/org.gallop.Gallop.metainfo.xml"
    for s in $sizes; do
        mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
        cp "$icons/gallop-$s.png" "$share/icons/hicolor/${s}x${s}/apps/gallop.png"
    done
    cp "$icons/gallop.svg" "$share/icons/hicolor/scalable/apps/gallop.svg"
}

linux() {
    local name=gallop-$version-linux-x64 dir=$work/gallop-$version-linux-x64
    publish linux-x64 "$dir"
    mv "$dir/Gallop.Desktop" "$dir/gallop"
    desktop_files "$dir"
    cp "$root/build/linux/install.sh" "$dir/"
    printf 'Gallop %s for Linux (x64)\n\nPlay:     ./gallop\nInstall:  ./install.sh            (for this user, under ~/.local)\n          ./install.sh --prefix DIR\nRemove:   ./install.sh --uninstall\n' "$version" > "$dir/README.txt"
    tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"

    echo "== packing the .deb"
    local deb=$work/deb
    mkdir -p "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/doc/gallop"
    cp -a "$dir" "$deb/usr/lib/gallop"
    mv "$deb/usr/lib/gallop/share"/* "$deb/usr/share/"
    rmdir "$deb/usr/lib/gallop/share"
    rm "$deb/usr/lib/gallop/install.sh" "$deb/usr/lib/gallop/README.txt"
    ln -s ../lib/gallop/gallop "$deb/usr/bin/gallop"
    printf 'Gallop %s\n\nThe font DejaVu Sans Bold is under its own license: /usr/lib/gallop/Assets/DejaVuSans-Bold.LICENSE.txt\n' "$version" \
        > "$deb/usr/share/doc/gallop/copyright"
    local size
    size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
    # The runtime is inside; the native layer opens OpenGL, X11 and a sound library itself.
    cat > "$deb/DEBIAN/control" <<CONTROL
Package: gallop
Version: $version
Architecture: amd64
Maintainer: The Gallop developers <gallop@localhost>
Installed-Size: $size
Depends: libc6 (>= 2.28), libgcc-s1, libstdc++6, libgl1, libx11-6, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libasound2 | libpulse0
Recommends: libpulse0, xdg-utils
Section: games
Priority: optional
Description: 3D endless runner on horseback
 A horse and rider gallop along a three-lane track, dodge trains and
 barricades, collect coins and power-ups, and spend the coins in an upgrade
 shop and on two more horses.
CONTROL
    find "$deb" -type d -exec chmod 755 {} +
    dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/gallop_${version}_amd64.deb" >/dev/null
}

windows() {
    local name=gallop-$version-win-x64 dir=$work/gallop-$version-win-x64
    publish win-x64 "$dir"
    mv "$dir/Gallop.Desktop.exe" "$dir/Gallop.exe"
    (cd "$work" && rm -f "$out/$name.zip" && zip -qr9 "$out/$name.zip" "$name")
}

macos() {
    local name=gallop-$version-osx-arm64 app=$work/osx/Gallop.app
    publish osx-arm64 "$app/Contents/MacOS"
    mv "$app/Contents/MacOS/Gallop.Desktop" "$app/Contents/MacOS/gallop"
    mkdir -p "$app/Contents/Resources"
    sed "s/@VERSION@/$version/g" "$root/build/macos/Info.plist" > "$app/Contents/Info.plist"
    if command -v png2icns >/dev/null; then
        png2icns "$app/Contents/Resources/gallop.icns" "$icons/gallop-16.png" "$icons/gallop-32.png" \
            "$icons/gallop-128.png" "$icons/gallop-256.png" "$icons/gallop-512.png" >/dev/null
    else
        echo "release: png2icns (icnsutils) not found; the macOS bundle has no icon" >&2
    fi
    (cd "$work/osx" && rm -f "$out/$name.zip" && zip -qry9 "$out/$name.zip" Gallop.app)
}

start=$SECONDS
for rid in $rids; do
    case $rid in
        linux-x64) linux ;;
        win-x64) windows ;;
        osx-arm64) macos ;;
        *) echo "release: no package for '$rid'" >&2; exit 2 ;;
    esac
done
echo "== Gallop $version packages in $out ($((SECONDS - start)) s)"
(cd "$out" && for f in gallop*"$version"*; do printf '%8.1f MB  %s\n' "$(echo "scale=1; $(stat -c %s "$f") / 1048576" | bc)" "$f"; done)
