#!/usr/bin/env bash
# End-to-end check that the game touches no file but its own and loses no coin to its own files: links in the data
# directory are never written through (the file outside stays byte for byte as it was), a private prefs.json stays
# private and new files are the player's alone, --report and --input refuse what is not a regular file at once, the
# web-page opener found in the current folder never runs, a 64 KB disk filled by the game's own log still takes the
# final save, and a balance near either limit neither wraps nor counts below zero.
#
#   tests/e2e/files.sh            build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep the data directories, reports and screenshots in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-files.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/xplay.sh
source "$HERE/lib/xplay.sh"

echo "e2e files: output in $OUT"
ensure_game files

json() { jq -r "$2" "$1" 2>/dev/null; }
saved_coins() { json "$1/prefs.json" '.ints.TotalCoins // 0'; }
lines() { wc -l <"$1"; }

# play NAME DIR [ARGS...]: a headless run of 1500 frames (the autopilot lets go after 6 s and crashes, so coins are
# booked, an analytics event and log lines written); leaves $OUT/NAME.{err,json} and sets $code.
play() {
    local name=$1 dir=$2
    shift 2
    timeout 120 "$GAME" --headless --frames 1500 --seed 3 --scene "Game Play" --autoplay 6 \
        --data-dir "$dir" --report "$OUT/$name.json" "$@" >"$OUT/$name.out" 2>"$OUT/$name.err"
    code=$?
}

fresh() { rm -rf "$1"; mkdir -p "$1"; }

echo
echo "links in the data directory"
printf 'the player'"'"'s own notes\n\0\377 kept as they are\n' >"$OUT/outside.orig"
for file in prefs.json.tmp gallop.log analytics.jsonl; do
    dir="$OUT/link-$file"
    fresh "$dir"
    cp "$OUT/outside.orig" "$OUT/outside-$file"
    ln -s "$OUT/outside-$file" "$dir/$file"
    want=1
    [ "$file" = prefs.json.tmp ] && want=0
    play "link-$file" "$dir"
    check "$file as a link: exits 0 (was $code)" test "$code" -eq 0
    check "$file as a link: $want line(s) (got $(lines "$OUT/link-$file.err"))" test "$(lines "$OUT/link-$file.err")" -eq "$want"
    check "$file as a link: the file outside is byte for byte as it was" cmp -s "$OUT/outside.orig" "$OUT/outside-$file"
    check "$file as a link: the link is still there" test -L "$dir/$file"
    check "$file as a link: progress saved" test "$(saved_coins "$dir")" = "$(json "$OUT/link-$file.json" '.prefs.TotalCoins')"
done
# A link to a file that does not exist yet: appending through it would make that file.
dir="$OUT/link-dangling"
fresh "$dir"
ln -s "$OUT/made-through-a-link" "$dir/gallop.log"
play link-dangling "$dir"
check "a dangling link at gallop.log: nothing made outside" test ! -e "$OUT/made-through-a-link"

echo
echo "modes"
dir="$OUT/private"
fresh "$dir"
echo '{"ints":{"TotalCoins":5},"floats":{}}' >"$dir/prefs.json"
chmod 600 "$dir/prefs.json"
play private "$dir"
check "a private prefs.json stays 0600 after saves ($(stat -c %a "$dir/prefs.json"))" test "$(stat -c %a "$dir/prefs.json")" = 600
check "... and holds the progress" test "$(saved_coins "$dir")" = "$(json "$OUT/private.json" '.prefs.TotalCoins')"
dir="$OUT/new-files"
fresh "$dir"
(umask 022 && play new-files "$dir")
for f in prefs.json gallop.log analytics.jsonl gallop.lock; do
    check "a new $f is the player's alone ($(stat -c %a "$dir/$f" 2>/dev/null))" test "$(stat -c %a "$dir/$f" 2>/dev/null)" = 600
done

echo
echo "files named on the command line"
mkfifo "$OUT/a-fifo"
mkdir -p "$OUT/a-directory"
# A device of our own like /dev/full: a build that replaced the report's file would replace only this one.
rm -f "$OUT/a-device"
if mknod -m 666 "$OUT/a-device" c 1 7 2>/dev/null; then
    device_case="--report $OUT/a-device|-c $OUT/a-device"
else
    echo "  skip --report on a device (cannot make one here)"
    device_case="--report $OUT/a-directory|-d $OUT/a-directory"
fi
# arguments|what must still be there afterwards
while IFS='|' read -r args left; do
    start=$(date +%s%N)
    # shellcheck disable=SC2086
    timeout 20 "$GAME" --headless --frames 60 --data-dir "$OUT/args" $args >"$OUT/args.out" 2>"$OUT/args.err"
    code=$?
    ms=$((($(date +%s%N) - start) / 1000000))
    check "$args: exit 2 (was $code)" test "$code" -eq 2
    check "$args: one line (got $(lines "$OUT/args.err")): $(head -c 120 "$OUT/args.err")" test "$(lines "$OUT/args.err")" -eq 1
    check "$args: at once (${ms} ms, under 5 s)" test "$ms" -lt 5000
    # shellcheck disable=SC2086
    check "$args: $left is as it was" test $left
done <<EOF
$device_case
--report $OUT/a-fifo|-p $OUT/a-fifo
--report $OUT/a-directory|-d $OUT/a-directory
--input /dev/zero|-c /dev/zero
--input $OUT/a-fifo|-p $OUT/a-fifo
--input $OUT/a-directory|-d $OUT/a-directory
EOF

echo
echo "the balance near its limits"
dir="$OUT/negative"
fresh "$dir"
echo '{"ints":{"TotalCoins":-500},"floats":{}}' >"$dir/prefs.json"
play negative "$dir"
booked=$(json "$OUT/negative.json" '.coinsBooked')
check "a stored -500 counts as none: the run's coins are the new balance ($booked booked)" \
    test "$(saved_coins "$dir")" = "$booked" -a "${booked:-0}" -gt 0
# The shop's video near the top: the reward stops at the limit.
D_REF="$OUT/shop-ref"
fresh "$D_REF"
"$GAME" --headless --frames 3 --scene Store --data-dir "$D_REF" --report "$OUT/shop-ref.json" >/dev/null 2>&1
at=$(jq -r '[.ui[] | select(.name == "WatchVideo")][0] | "\((.x + .w / 2) | floor) \((.y + .h / 2) | floor)"' "$OUT/shop-ref.json")
printf '5 press %s\n7 release %s\n' "$at" "$at" >"$OUT/watch.txt"
dir="$OUT/near-max"
fresh "$dir"
echo '{"ints":{"TotalCoins":2147483600},"floats":{}}' >"$dir/prefs.json"
timeout 60 "$GAME" --headless --frames 420 --scene Store --data-dir "$dir" --input "$OUT/watch.txt" \
    --report "$OUT/near-max.json" >/dev/null 2>"$OUT/near-max.err"
check "a video at 2,147,483,600 coins saves the limit, not a negative balance ($(saved_coins "$dir"))" \
    test "$(saved_coins "$dir")" = 2147483647
check "... and the shop shows it" test "$(json "$OUT/near-max.json" '.shop.balance')" = 2147483647

echo
echo "a full 64 KB disk"
tiny="$OUT/tiny"
mkdir -p "$tiny"
if mount -t tmpfs -o size=64k tmpfs "$tiny" 2>/dev/null; then
    mkdir "$tiny/gallop"
    # Long enough for the game's own log to fill the disk, with many runs booked after it did.
    timeout 240 "$GAME" --headless --frames 200000 --seed 3 --scene "Game Play" --autoplay 10 --data-dir "$tiny/gallop" \
        --report "$OUT/tiny.json" >"$OUT/tiny.out" 2>"$OUT/tiny.err"
    code=$?
    total=$(json "$OUT/tiny.json" '.prefs.TotalCoins')
    check "tiny disk: exits 0 (was $code)" test "$code" -eq 0
    check "tiny disk: the final save holds the report's total ($(saved_coins "$tiny/gallop") of $total)" \
        test "$(saved_coins "$tiny/gallop")" = "$total" -a "${total:-0}" -gt 0
    check "tiny disk: the full-disk line at most once" test "$(grep -c 'is full' "$OUT/tiny.err")" -le 1
    check "tiny disk: at most three lines ($(lines "$OUT/tiny.err"))" test "$(lines "$OUT/tiny.err")" -le 3
    umount "$tiny"
else
    echo "  skip the full disk (cannot mount a tmpfs here)"
fi

echo
echo "the web-page opener"
if command -v xvfb-run >/dev/null && command -v xdotool >/dev/null; then
    cwd="$OUT/untrusted-folder"
    good="$OUT/opener"
    fresh "$cwd"
    fresh "$good"
    printf '#!/bin/sh\necho "$@" >>"%s"\n' "$OUT/fake-ran" >"$cwd/xdg-open"
    printf '#!/bin/sh\necho "$@" >>"%s"\n' "$OUT/opener-ran" >"$good/xdg-open"
    chmod +x "$cwd/xdg-open" "$good/xdg-open"
    rm -f "$OUT/fake-ran" "$OUT/opener-ran"
    D_MENU="$OUT/menu"
    fresh "$D_MENU"
    echo '{"ints":{"ConsentAccepted":1},"floats":{}}' >"$D_MENU/prefs.json"
    "$GAME" --headless --frames 3 --data-dir "$D_MENU" --report "$OUT/menu-ref.json" >/dev/null 2>&1
    at=$(jq -r '[.ui[] | select(.name == "PrivacyPolicyButtonClicked")][0] | "\((.x + .w / 2) | floor) \((720 - .y - .h / 2) | floor)"' "$OUT/menu-ref.json")
    # Run from the folder holding the fake, with PATH's empty and relative entries (both the current folder) first.
    (cd "$cwd" && PATH=".::bin:$good:$PATH" xplay opener "xdotool mousemove --window \$wid $at click 1; sleep 1.5" \
        --mute --frames 360 --data-dir "$D_MENU")
    check "PRIVACY was pressed ($(json "$OUT/opener.json" '.webPages | join(" ")'))" \
        test "$(json "$OUT/opener.json" '.webPages | length')" = 1
    check "the opener in the current folder never ran" test ! -e "$OUT/fake-ran"
    check "the opener on PATH got the address ($(cat "$OUT/opener-ran" 2>/dev/null))" grep -q '^https://' "$OUT/opener-ran"
else
    echo "  skip the opener (no xvfb-run or xdotool)"
fi

echo
echo "the notice on screen"
if command -v xvfb-run >/dev/null; then
    for d in notice no-notice; do
        fresh "$OUT/screen-$d"
        [ "$d" = notice ] && mkdir "$OUT/screen-$d/prefs.json"
        xvfb-run -a -s "-screen 0 1280x720x24" "$GAME" --frames 200 --mute --scene "Game Play" --autoplay \
            --data-dir "$OUT/screen-$d" --screenshot "180:$OUT/screen-$d.png" >/dev/null 2>&1
    done
    mean() { "$IM_CONVERT" "$1" -crop "$2" +repage -colorspace Gray -format '%[fx:mean]' info: 2>/dev/null; }
    # The line's dark band, low in the middle; along the top, where the distance and the records are, nothing.
    low=$(mean "$OUT/screen-notice.png" 560x28+360+616)
    low_plain=$(mean "$OUT/screen-no-notice.png" 560x28+360+616)
    top=$(mean "$OUT/screen-notice.png" 820x30+12+8)
    top_plain=$(mean "$OUT/screen-no-notice.png" 820x30+12+8)
    check "in a run the line shows low in the middle (brightness ${low:-none} against ${low_plain:-none})" \
        awk -v a="${low:-1}" -v b="${low_plain:-0}" 'BEGIN { exit !(a < b - 0.1) }'
    check "the counters along the top are not covered (brightness ${top:-none} against ${top_plain:-none})" \
        awk -v a="${top:-0}" -v b="${top_plain:-1}" 'BEGIN { d = a - b; exit !(d > -0.05 && d < 0.05) }'
else
    echo "  skip the notice (no xvfb-run)"
fi

summary
[ "$E2E_FAILED" -eq 0 ]
