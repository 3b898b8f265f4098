#!/usr/bin/env bash
# The release packages, each proven where a player would use it: build/release.sh builds them once; the Linux
# archive runs from a fresh folder with .NET hidden from it (a headless ride, a window ride with a screenshot, the
# icon and X11 class read back from the window), installs into a prefix and uninstalls to nothing; the .deb installs
# with dpkg and runs from /usr/bin, for another user too; the Windows zip runs under Wine (headless, and in a window
# whose picture of a replayed ride is the Linux package's; saves under %LOCALAPPDATA%; a web page through the
# system's opener). The same-seed reports of the three and of `dotnet run` agree but for timings, and a crash made
# on purpose leaves its file and a whole save.
# Self-contained: needs only the repository, the .NET SDK, and Debian's packages it installs when missing.
set -uo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)
# shellcheck source=lib/check.sh
source tests/e2e/lib/check.sh

began=$SECONDS
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-package.XXXXXX)}
mkdir -p "$OUT"
echo "package checks in $OUT"

need=()
command -v dpkg-deb >/dev/null || need+=(dpkg)
command -v desktop-file-validate >/dev/null || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null || need+=(appstream)
command -v xprop >/dev/null || need+=(x11-utils)
command -v xdotool >/dev/null || need+=(xdotool)
command -v zip >/dev/null || need+=(zip)
command -v unzip >/dev/null || need+=(unzip)
[ -x /usr/lib/wine/wine64 ] || need+=(wine64)
command -v png2icns >/dev/null || need+=(icnsutils)
command -v wrestool >/dev/null || need+=(icoutils)
if [ ${#need[@]} -gt 0 ]; then
    echo "installing: ${need[*]}"
    for _ in 1 2 3 4 5 6; do
        apt-get update -qq >/dev/null 2>&1
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null 2>&1 && break
        sleep 20 # another developer's apt holds the lock
    done
fi

# Every field but the timings, which differ from run to run: the report's own list of them.
timing_fields=$(sed -n '/TimingFields =/,/;/p' src/Gallop.Desktop/Hosting/RunReport.cs | grep -o '"[A-Za-z0-9]*"' | tr -d '"')
TIMINGS="del($(printf '.%s, ' $timing_fields | sed 's/, $//'))"
RIDE=(--headless --frames 1800 --seed 42 --scene "Game Play" --autoplay)

# Runs a command with the .NET SDK and runtime out of sight (an empty folder mounted over them), a minimal PATH,
# no DOTNET_* variables and the HOME given: what a player's machine without .NET looks like.
cat >"$OUT/no-dotnet.sh" <<'EOF'
#!/bin/bash
home=$1
shift
exec unshare --mount -- sh -c 'mount -t tmpfs none /usr/share/dotnet && exec "$@"' sh \
    env -i PATH=/usr/bin:/bin HOME="$home" ${DISPLAY:+DISPLAY=$DISPLAY} ${XAUTHORITY:+XAUTHORITY=$XAUTHORITY} "$@"
EOF
chmod +x "$OUT/no-dotnet.sh"
no_dotnet() { "$OUT/no-dotnet.sh" "$@"; }

# Inside Xvfb: starts the command, waits for the window "Gallop", writes its xprop WM_CLASS and icon sizes to
# $PROPS, and waits for the game's exit code.
cat >"$OUT/in-window.sh" <<'EOF'
#!/bin/bash
"$@" & pid=$!
wid=
for _ in $(seq 1 120); do
    wid=$(xdotool search --name '^Gallop$' 2>/dev/null | head -1)
    [ -n "$wid" ] && break
    sleep 0.25
done
if [ -n "$wid" ]; then
    sleep 1
    { xprop -id "$wid" WM_CLASS; xprop -id "$wid" _NET_WM_ICON | grep -o 'Icon ([0-9]* x [0-9]*)'; xwininfo -id "$wid"; } >"$PROPS" 2>&1
fi
wait $pid
EOF
chmod +x "$OUT/in-window.sh"

# same_report NAME REPORT: the report equals dotnet run's but for timings; a difference is shown.
same_report() {
    local diffs
    diffs=$(diff <(jq -S "$TIMINGS" "$OUT/run.json") <(jq -S "$TIMINGS" "$2" 2>&1))
    check "$1" test -z "$diffs" -a -s "$2"
    [ -z "$diffs" ] || head -20 <<<"$diffs" | sed 's/^/       /'
}

png_top_dark() { # fraction of dark pixels in the top 12 rows
    "$IM_CONVERT" "$1" -crop "x12+0+0" +repage -colorspace Gray -threshold 8% -negate -format '%[fx:mean]' info: 2>/dev/null
}

echo
echo "building the packages"
start=$SECONDS
bash build/release.sh "$OUT/dist" >"$OUT/release.log" 2>&1
check "build/release.sh builds the packages" test $? -eq 0
echo "  ($((SECONDS - start)) s)"
version=$(dotnet msbuild src/Gallop.Desktop/Gallop.Desktop.csproj -getProperty:Version)
tarball=$OUT/dist/gallop-$version-linux-x64.tar.gz
deb=$OUT/dist/gallop_${version}_amd64.deb
winzip=$OUT/dist/gallop-$version-win-x64.zip
maczip=$OUT/dist/gallop-$version-osx-arm64.zip
for f in "$tarball" "$deb" "$winzip" "$maczip"; do
    check "built $(basename "$f")" test -s "$f"
done
tail -5 "$OUT/release.log"

echo
echo "the README's build (dotnet run), for the same-seed report"
dotnet run -c Release --project src/Gallop.Desktop -- "${RIDE[@]}" --data-dir "$OUT/d-run" --report "$OUT/run.json" >"$OUT/run.log" 2>&1
check "dotnet run: a headless ride exits with 0" test $? -eq 0

echo
echo "the Linux archive, unpacked and run without .NET"
fresh=$OUT/linux
home=$OUT/linux-home
rm -rf "$fresh" "$home"
mkdir -p "$fresh" "$home"
tar -C "$fresh" -xzf "$tarball"
game=$fresh/gallop-$version-linux-x64/gallop
check "the archive holds gallop, install.sh, the menu entry, metainfo and the icons" test -x "$game" \
    -a -x "$fresh/gallop-$version-linux-x64/install.sh" \
    -a -f "$fresh/gallop-$version-linux-x64/share/applications/org.gallop.Gallop.desktop" \
    -a -f "$fresh/gallop-$version-linux-x64/share/metainfo/org.gallop.Gallop.metainfo.xml" \
    -a -f "$fresh/gallop-$version-linux-x64/share/icons/hicolor/scalable/apps/gallop.svg"
icons=$(find "$fresh/gallop-$version-linux-x64/share/icons/hicolor" -name gallop.png | wc -l)
check "icons in nine hicolor sizes, 16 to 512 px" test "$icons" -eq 9
check "the .NET runtime is out of sight of the clean environment" test "$(no_dotnet "$home" sh -c 'ls /usr/share/dotnet | wc -l')" = 0
printed=$(no_dotnet "$home" "$game" --version 2>&1)
check "gallop --version prints '$printed'" test "${printed%%+*}" = "gallop $version"
no_dotnet "$home" "$game" "${RIDE[@]}" --report "$OUT/linux.json" >"$OUT/linux.log" 2>&1
check "a headless autopilot ride without .NET exits with 0" test $? -eq 0
check "its progress is saved in the XDG folder of that HOME" test "$(jq '.ints.HighScore > 0' "$home/.local/share/gallop/prefs.json")" = true
check "the log starts this run with the version" grep -q "^info  Gallop $version" "$home/.local/share/gallop/gallop.log"
check "the report carries the version" test "$(jq -r .version "$OUT/linux.json")" = "$(jq -r .version "$OUT/run.json")"
same_report "the Linux package's report equals dotnet run's but for timings" "$OUT/linux.json"

PROPS=$OUT/linux-window.props xvfb-run -a -s "-screen 0 1280x1024x24" "$OUT/in-window.sh" "$OUT/no-dotnet.sh" "$home" \
    "$game" --frames 300 --seed 7 --scene "Game Play" --autoplay --mute --screenshot "240:$OUT/linux-window.png" \
    --report "$OUT/linux-window.json" >"$OUT/linux-window.log" 2>&1
check "a window ride without .NET exits with 0" test $? -eq 0
check "its screenshot is the 1280x720 window" test "$(png_size "$OUT/linux-window.png")" = 1280x720
check "its screenshot is a drawn scene" ge "$(png_stddev "$OUT/linux-window.png")" 0.08
check "the window's X11 class is gallop/Gallop" grep -q 'WM_CLASS(STRING) = "gallop", "Gallop"' "$OUT/linux-window.props"
check "the window carries the icon, 16 to 128 px" sh -c "grep -q 'Icon (16 x 16)' '$OUT/linux-window.props' && grep -q 'Icon (128 x 128)' '$OUT/linux-window.props'"

echo
echo "install.sh into a prefix, and the uninstall"
prefix=$OUT/prefix
rm -rf "$prefix"
mkdir -p "$prefix"
"$fresh/gallop-$version-linux-x64/install.sh" --prefix "$prefix" >"$OUT/install.log" 2>&1
check "install.sh --prefix exits with 0" test $? -eq 0
entry=$prefix/share/applications/org.gallop.Gallop.desktop
check "the menu entry runs the installed gallop" grep -qx "Exec=$prefix/bin/gallop" "$entry"
check "desktop-file-validate accepts the menu entry" desktop-file-validate "$entry"
appstreamcli validate --no-net "$prefix/share/metainfo/org.gallop.Gallop.metainfo.xml" >"$OUT/appstream.log" 2>&1
check "appstreamcli validate accepts the metainfo" test $? -eq 0
check "the icons are in the prefix's hicolor theme" test -f "$prefix/share/icons/hicolor/256x256/apps/gallop.png"
no_dotnet "$OUT/prefix-home" "$prefix/bin/gallop" --headless --frames 300 --seed 3 --report "$OUT/installed.json" >"$OUT/installed.log" 2>&1
check "the installed gallop runs (a headless ride without .NET)" test $? -eq 0 -a "$(jq -r .frames "$OUT/installed.json")" = 300
"$prefix/lib/gallop/uninstall.sh" --uninstall >"$OUT/uninstall.log" 2>&1
check "the uninstall exits with 0" test $? -eq 0
left=$(find "$prefix" -mindepth 1 | head -5)
check "the uninstall leaves nothing behind${left:+ (left: $left)}" test -z "$left"
mkdir -p "$prefix/share/applications"
touch "$prefix/share/applications/other.desktop"
"$fresh/gallop-$version-linux-x64/install.sh" --prefix "$prefix" >/dev/null 2>&1 \
    && "$fresh/gallop-$version-linux-x64/install.sh" --prefix "$prefix" --uninstall >/dev/null 2>&1
check "installed beside another program's entry, the uninstall keeps that one" test -f "$prefix/share/applications/other.desktop" \
    -a "$(find "$prefix" -mindepth 1 | wc -l)" -eq 3

echo
echo "the .deb"
dpkg-deb -f "$deb" Depends >"$OUT/deb-depends.txt"
check "the .deb depends on OpenGL, X11 and sound" grep -q 'libgl1.*libx11-6.*libasound2' "$OUT/deb-depends.txt"
installed=0
for _ in 1 2 3 4 5 6; do
    if dpkg -i "$deb" >"$OUT/dpkg.log" 2>&1 || DEBIAN_FRONTEND=noninteractive apt-get install -f -y -qq >>"$OUT/dpkg.log" 2>&1; then
        installed=1
        break
    fi
    grep -q "lock" "$OUT/dpkg.log" || break
    sleep 20
done
check "dpkg -i installs it (apt-get install -f for its dependencies)" test $installed -eq 1 -a "$(dpkg-query -W -f '${Status}' gallop 2>/dev/null)" = "install ok installed"
check "/usr/bin/gallop --version" test "$(no_dotnet "$OUT/deb-home" /usr/bin/gallop --version 2>&1 | cut -d+ -f1)" = "gallop $version"
no_dotnet "$OUT/deb-home" /usr/bin/gallop "${RIDE[@]}" --report "$OUT/deb.json" >"$OUT/deb.log" 2>&1
check "a headless ride from /usr/bin/gallop exits with 0" test $? -eq 0
same_report "its report equals dotnet run's but for timings" "$OUT/deb.json"
# Installed by root, played by anyone: every file readable, the executable runnable by all.
other_home=$(mktemp -d /tmp/gallop-package-other.XXXXXX)
chmod 777 "$other_home"
runuser -u nobody -- env -i PATH=/usr/bin:/bin HOME="$other_home" /usr/bin/gallop --headless --frames 300 --seed 3 \
    --report "$other_home/report.json" >"$OUT/deb-other.log" 2>&1
check "another user plays it too (a headless ride as nobody)" test $? -eq 0 -a "$(jq -r .frames "$other_home/report.json" 2>/dev/null)" = 300
rm -rf "$other_home"
# That HOME did not exist before the ride: the saves go into it all the same, not under the working directory.
check "its progress is saved in the XDG folder of a HOME made for it" test -s "$OUT/deb-home/.local/share/gallop/prefs.json" -a ! -e .local
check "the menu entry and icon are installed" test -f /usr/share/applications/org.gallop.Gallop.desktop -a -f /usr/share/icons/hicolor/48x48/apps/gallop.png
dpkg -r gallop >>"$OUT/dpkg.log" 2>&1
check "dpkg -r removes it" test ! -e /usr/bin/gallop -a ! -e /usr/lib/gallop -a ! -e /usr/share/applications/org.gallop.Gallop.desktop

echo
echo "the Windows zip under Wine"
export WINEDEBUG=-all WINEPREFIX=$OUT/wine
wine=/usr/lib/wine/wine64
rm -rf "$WINEPREFIX" "$OUT/win"
mkdir -p "$OUT/win"
unzip -q "$winzip" -d "$OUT/win"
exe=$OUT/win/gallop-$version-win-x64/Gallop.exe
check "the zip holds Gallop.exe" test -f "$exe"
check "Gallop.exe is a windowed program (no console on a double click)" \
    test "$(od -An -tu2 -j $(( $(od -An -tu4 -j 60 -N4 "$exe") + 92 )) -N2 "$exe" | tr -d ' ')" = 2
check "Gallop.exe carries the game's icon (16 to 256 px)" sh -c "wrestool -l --type=14 '$exe' | grep -q group_icon && test \$(wrestool -l --type=3 '$exe' | wc -l) -eq 6"
xvfb-run -a "$wine" wineboot -i >"$OUT/wineboot.log" 2>&1
winpath() { echo "Z:${1//\//\\}"; }
(cd "$OUT/win" && "$wine" "$exe" "${RIDE[@]}" --report "$(winpath "$OUT/wine.json")" >"$OUT/wine.log" 2>&1)
check "a headless ride under Wine exits with 0" test $? -eq 0
saves=$(find "$WINEPREFIX/drive_c/users" -path '*/AppData/Local/Gallop/prefs.json' | head -1)
check "its progress is saved under %LOCALAPPDATA%\\Gallop" test -n "$saves"
check "and its log beside it, starting with the version" grep -q "^info  Gallop $version" "$(dirname "${saves:-/nonexistent/x}")/gallop.log"
same_report "its report equals dotnet run's but for timings" "$OUT/wine.json"
# The window ride replays a recorded ride, so the picture can be held against the Linux package's own at the same
# size and frame.
"$game" --headless --frames 300 --seed 7 --scene "Game Play" --autoplay --data-dir "$OUT/d-record" --record "$OUT/ride.rec" \
    >"$OUT/record.log" 2>&1
PROPS=$OUT/wine-window.props xvfb-run -a -s "-screen 0 1280x720x24" "$OUT/in-window.sh" "$wine" "$exe" \
    --replay "$(winpath "$OUT/ride.rec")" --frames 300 --mute --screenshot "240:$(winpath "$OUT/wine-window.png")" \
    --report "$(winpath "$OUT/wine-window.json")" >"$OUT/wine-window.log" 2>&1
check "a window ride under Wine exits with 0" test $? -eq 0
check "its screenshot is a drawn scene" ge "$(png_stddev "$OUT/wine-window.png")" 0.08
# A window taller than the screen's room is shrunk by the system: the game must draw into what it got.
check "on a 720-row screen its top rows are drawn, not black" le "$(png_top_dark "$OUT/wine-window.png")" 0.2
got=$(jq -r '"\(.window.width)x\(.window.height)"' "$OUT/wine-window.json" 2>/dev/null)
check "the screenshot is the size the window got ($(png_size "$OUT/wine-window.png"))" test "$(png_size "$OUT/wine-window.png")" = "$got"
xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --size "$got" --replay "$OUT/ride.rec" --frames 300 --mute --data-dir "$OUT/d-replay" \
    --screenshot "240:$OUT/linux-replay.png" >"$OUT/linux-replay.log" 2>&1
# Drawn with the old viewport, the picture sits the lost rows too high: a quarter of the pixels differ.
changed=1
[ "$(png_size "$OUT/linux-replay.png")" = "$got" ] && changed=$(png_changed "$OUT/wine-window.png" "$OUT/linux-replay.png")
check "its picture is the Linux package's at that size, row for row ($changed of the pixels differ)" le "${changed:-1}" 0.01
check "the window carries the icon under Wine" grep -q 'Icon (32 x 32)' "$OUT/wine-window.props"

# PRIVACY on the main menu under Wine: the game hands the address to the system's opener (url.dll), which Wine
# passes to the desktop's xdg-open; a stand-in on PATH notes what it got.
mkdir -p "$OUT/wine-opener" "$OUT/d-wine-menu"
printf '#!/bin/sh\necho "$@" >>"%s"\n' "$OUT/wine-opener-ran" >"$OUT/wine-opener/xdg-open"
chmod +x "$OUT/wine-opener/xdg-open"
echo '{"ints":{"ConsentAccepted":1},"floats":{}}' >"$OUT/d-wine-menu/prefs.json"
"$game" --headless --frames 3 --data-dir "$OUT/d-menu-ref" --report "$OUT/menu-ref.json" >/dev/null 2>&1
at=$(jq -r '[.ui[] | select(.name == "PrivacyPolicyButtonClicked")][0] | "\((.x + .w / 2) | floor) \((720 - .y - .h / 2) | floor)"' "$OUT/menu-ref.json")
rm -f "$OUT/wine-opener-ran"
PATH="$OUT/wine-opener:$PATH" AT=$at xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    source tests/e2e/lib/xplay.sh
    "$0" "$1" --mute --frames 400 --data-dir "$2" --report "$3" & pid=$!
    wid=$(find_window 20)
    sleep 1.5
    # Held a moment: on Windows the game reads the button once a frame, and a press released before the next
    # frame is missed (on Linux the raw X presses are counted).
    xdotool mousemove --window "$wid" $AT mousedown 1 sleep 0.15 mouseup 1
    sleep 2
    wait $pid' "$wine" "$exe" "$(winpath "$OUT/d-wine-menu")" "$(winpath "$OUT/wine-menu.json")" >"$OUT/wine-menu.log" 2>&1
check "PRIVACY under Wine opens the page ($(json "$OUT/wine-menu.json" '.webPages | join(" ")'))" \
    test "$(json "$OUT/wine-menu.json" '.webPages | length')" = 1
check "through the system's opener, which got the address ($(head -1 "$OUT/wine-opener-ran" 2>/dev/null))" \
    grep -q '^https://' "$OUT/wine-opener-ran"

echo
echo "the macOS bundle (built, not run here)"
unzip -l "$maczip" >"$OUT/mac.list"
check "the zip holds Gallop.app with its executable, Info.plist and icon" sh -c "grep -q 'Gallop.app/Contents/MacOS/gallop$' '$OUT/mac.list' && grep -q 'Gallop.app/Contents/Info.plist' '$OUT/mac.list' && grep -q 'gallop.icns' '$OUT/mac.list'"
check "the bundle carries raylib for arm64 macOS" grep -q 'Contents/MacOS/libraylib.dylib' "$OUT/mac.list"

echo
echo "a crash made on purpose"
crashdir=$OUT/d-crash
rm -rf "$crashdir"
"$game" --headless --frames 1200 --seed 5 --scene "Game Play" --autoplay --data-dir "$crashdir" >/dev/null 2>&1
before=$(jq -r '.ints.HighScore' "$crashdir/prefs.json")
"$game" --headless --frames 5000 --seed 5 --scene "Game Play" --autoplay --data-dir "$crashdir" --debug-crash-at 900 \
    >"$OUT/crash.out" 2>"$OUT/crash.err"
code=$?
check "the crash exits with 1" test $code -eq 1
check "standard error says it in one line, naming the file" test "$(wc -l <"$OUT/crash.err")" -eq 1
crashfile=$(grep -o "$crashdir/crash-[0-9-]*\.txt" "$OUT/crash.err")
check "the crash file is in the data directory" test -n "$crashfile" -a -s "$crashfile"
check "it names the version, the system, the error and its stack" sh -c \
    "grep -q '^version: $version' '$crashfile' && grep -q '^system: ' '$crashfile' && grep -q 'DeliberateCrashException' '$crashfile' && grep -q '   at ' '$crashfile'"
last=$(tail -1 "$crashfile" | sed 's/^  //')
check "it ends with the log's last lines ('$last')" grep -qxF -- "$last" "$crashdir/gallop.log"
check "the save made before it is whole and kept (best $before)" \
    test "$(jq --argjson b "$before" '.ints.HighScore >= $b' "$crashdir/prefs.json")" = true

echo
echo "sizes"
(cd "$OUT/dist" && ls -l --block-size=K gallop* | awk '{ print "  " $5 "  " $9 }')

echo "  (all of it in $((SECONDS - began)) s)"

echo
for f in "${E2E_FAILURES[@]}"; do echo "  failed: $f"; done
echo "e2e package: $E2E_PASSED passed, $E2E_FAILED failed"
[ "$E2E_FAILED" -eq 0 ]
