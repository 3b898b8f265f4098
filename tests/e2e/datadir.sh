#!/usr/bin/env bash
# End-to-end check of odd data directories and of the exit paths: the real executable, headless, plays a scripted
# run (the autopilot rides, lets go and crashes, so coins are booked and an analytics event written) on a data
# directory where one file is a directory, a FIFO, read-only or unreadable, missing; on a read-only directory, on
# a full tiny file system, under a missing parent. Each run must exit 0, print one line per fault (none without
# one) and leave every save that could be written holding the progress. Then: a second copy on a directory in use
# exits 1 with one line; SIGTERM, SIGINT and SIGHUP end a run with its report and final save.
#
#   tests/e2e/datadir.sh          build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep the data directories and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-datadir.XXXXXX)}
mkdir -p "$OUT"
# Another user runs the permission cases (root reads and writes anyway): it must reach the executable and
# write its report.
chmod 1777 "$OUT"
# Job control on: background runs then get SIGINT like any other signal instead of having it ignored.
set -m
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

echo "e2e data directories: output in $OUT"
ensure_game "data directories"


# Runs the game as the unprivileged user when we are root, so that permissions hold.
as_player() {
    if [ "$(id -u)" -eq 0 ]; then
        setpriv --reuid=65534 --regid=65534 --clear-groups env HOME=/nonexistent "$@"
    else
        "$@"
    fi
}

# play NAME DIR [runner]: a run of 1500 frames (the autopilot lets go after 6 s and crashes); leaves
# $OUT/NAME.{err,json} and sets $code.
play() {
    local name=$1 dir=$2 runner=${3:-}
    $runner timeout 120 "$GAME" --headless --frames 1500 --seed 3 --scene "Game Play" --autoplay 6 \
        --data-dir "$dir" --report "$OUT/$name.json" >"$OUT/$name.out" 2>"$OUT/$name.err"
    code=$?
}

saved_coins() { json "$1/prefs.json" '.ints.TotalCoins // 0'; }

# case NAME FILE KIND LINES SAVED: FILE of a fresh directory made KIND; the run prints LINES lines and, when SAVED
# is yes, prefs.json holds the run's balance afterwards.
case_of() {
    local name=$1 file=$2 kind=$3 lines=$4 saved=$5 dir="$OUT/$1" runner=""
    rm -rf "$dir"
    mkdir -p "$dir"
    chmod 777 "$dir"
    local path="$dir/$file"
    case $kind in
        directory) mkdir "$path" ;;
        fifo) mkfifo "$path" ;;
        read-only) echo '{"ints":{"TotalCoins":5},"floats":{}}' >"$path"; chmod 444 "$path"; runner=as_player ;;
        unreadable) echo '{"ints":{"TotalCoins":5},"floats":{}}' >"$path"; chmod 000 "$path"; runner=as_player ;;
        missing) ;;
    esac
    if [ "$file" != prefs.json ] && [ "$kind" != missing ]; then
        echo '{"ints":{"TotalCoins":5},"floats":{}}' >"$dir/prefs.json"
        chmod 666 "$dir/prefs.json"
    fi
    play "$name" "$dir" "$runner"
    check "$name: exits 0 (was $code)" test "$code" -eq 0
    check "$name: $lines line(s) on stderr (got $(wc -l <"$OUT/$name.err"))" test "$(wc -l <"$OUT/$name.err")" -eq "$lines"
    local booked
    booked=$(json "$OUT/$name.json" '.prefs.TotalCoins')
    check "$name: the run booked coins ($booked)" test "${booked:-0}" -gt 5
    if [ "$saved" = yes ]; then
        check "$name: prefs.json holds the progress" test "$(saved_coins "$dir")" = "$booked"
    fi
    case $kind in
        directory) check "$name: the directory is still there" test -d "$path" ;;
        fifo) check "$name: the FIFO is still there" test -p "$path" ;;
        unreadable) check "$name: the unreadable file is left as it was" test "$(stat -c %a "$path")" = 0 -a "$(wc -c <"$path")" -gt 10 ;;
    esac
}

echo
echo "files of the data directory"
case_of baseline prefs.json missing 0 yes
for file in prefs.json gallop.log analytics.jsonl; do
    for kind in directory fifo; do
        saved=yes
        [ "$file" = prefs.json ] && saved=no
        case_of "$file-$kind" "$file" "$kind" 1 "$saved"
    done
done
case_of prefs.json-unreadable prefs.json unreadable 1 no
# A read-only file in a writable directory is replaced by the save, as any editor would.
case_of prefs.json-read-only prefs.json read-only 0 yes
case_of gallop.log-read-only gallop.log read-only 1 yes
case_of analytics.jsonl-read-only analytics.jsonl read-only 1 yes
case_of prefs.json.tmp-directory prefs.json.tmp directory 0 yes
case_of gallop.lock-directory gallop.lock directory 1 yes

echo
echo "the directory itself"
dir="$OUT/read-only-dir"
rm -rf "$dir"; mkdir -p "$dir"
echo '{"ints":{"TotalCoins":5},"floats":{}}' >"$dir/prefs.json"
chmod 555 "$dir"
play read-only-dir "$dir" as_player
check "read-only directory: exits 0 (was $code)" test "$code" -eq 0
check "read-only directory: one line" test "$(wc -l <"$OUT/read-only-dir.err")" -eq 1
check "read-only directory: progress read ($(json "$OUT/read-only-dir.json" '.prefs.TotalCoins'))" test "$(json "$OUT/read-only-dir.json" '.prefs.TotalCoins')" -gt 5
check "read-only directory: prefs.json untouched" test "$(saved_coins "$dir")" = 5

touch "$OUT/a-file"
play missing-parent "$OUT/a-file/gallop"
check "data directory under a file: exits 0 (was $code)" test "$code" -eq 0
check "data directory under a file: one line" test "$(wc -l <"$OUT/missing-parent.err")" -eq 1

play deep "$OUT/deep/not/yet/there"
check "missing parents are made: exits 0, no line" test "$code" -eq 0 -a ! -s "$OUT/deep.err"
check "missing parents are made: progress saved" test "$(saved_coins "$OUT/deep/not/yet/there")" = "$(json "$OUT/deep.json" '.prefs.TotalCoins')"

tiny="$OUT/tiny"
mkdir -p "$tiny"
if mount -t tmpfs -o size=64k tmpfs "$tiny" 2>/dev/null; then
    mkdir "$tiny/gallop"
    echo '{"ints":{"TotalCoins":5},"floats":{}}' >"$tiny/gallop/prefs.json"
    head -c 200000 /dev/zero >"$tiny/fill" 2>/dev/null
    play full-disk "$tiny/gallop"
    check "full disk: exits 0 (was $code)" test "$code" -eq 0
    # One fault, one line, though both the preferences and the analytics meet it.
    check "full disk: one line (got $(wc -l <"$OUT/full-disk.err"))" test "$(wc -l <"$OUT/full-disk.err")" -eq 1
    check "full disk: the line says the disk is full and saves fail" grep -q "is full; progress is not being saved" "$OUT/full-disk.err"
    check "full disk: the earlier save is intact" test "$(saved_coins "$tiny/gallop")" = 5
    # Room again: the next save goes through.
    rm -f "$tiny/fill"
    play full-disk-freed "$tiny/gallop"
    check "freed disk: progress saved" test "$(saved_coins "$tiny/gallop")" = "$(json "$OUT/full-disk-freed.json" '.prefs.TotalCoins')"
    umount "$tiny"
else
    echo "  skip full disk (cannot mount a tmpfs here)"
fi

echo
echo "the notice on screen"
if command -v xvfb-run >/dev/null; then
    mkdir -p "$OUT/notice/prefs.json" "$OUT/no-notice"
    for d in notice no-notice; do
        in_window --frames 90 --mute --data-dir "$OUT/$d" \
            --screenshot "80:$OUT/$d.png" >/dev/null 2>&1
        "$IM_CONVERT" "$OUT/$d.png" -crop 560x28+360+616 +repage "$OUT/$d-strip.png"
    done
    changed=$(png_changed "$OUT/notice-strip.png" "$OUT/no-notice-strip.png")
    check "progress not saved: a line low in the middle of the screen says so ($changed of the strip changed)" ge "$changed" 0.3
else
    echo "  skip the notice (no xvfb-run)"
fi

echo
echo "one game per directory, and the exit on a signal"
dir="$OUT/locked"
rm -rf "$dir"; mkdir -p "$dir"
"$WITH_SIGNALS" "$GAME" --headless --seed 2 --scene "Game Play" --autoplay --data-dir "$dir" --report "$OUT/first.json" >"$OUT/first.out" 2>"$OUT/first.err" &
first=$!
sleep 3
"$GAME" --headless --frames 10 --data-dir "$dir" >"$OUT/second.out" 2>"$OUT/second.err"
code=$?
check "a second copy exits 1 (was $code)" test "$code" -eq 1
check "a second copy says so in one line" test "$(wc -l <"$OUT/second.err")" -eq 1 -a "$(grep -c 'in use' "$OUT/second.err")" -eq 1
for sig in TERM INT HUP; do
    kill -"$sig" "$first"
    wait "$first"
    code=$?
    check "SIG$sig: exits 0 (was $code)" test "$code" -eq 0
    check "SIG$sig: report written" test "$(json "$OUT/first.json" '.frames')" -gt 0
    check "SIG$sig: final save holds the progress" test "$(json "$dir/prefs.json" '.ints.HighScore // 0')" = "$(json "$OUT/first.json" '.prefs.HighScore // 0')"
    check "SIG$sig: no error line" test ! -s "$OUT/first.err"
    rm -f "$OUT/first.json"
    "$WITH_SIGNALS" "$GAME" --headless --seed 2 --scene "Game Play" --autoplay --data-dir "$dir" --report "$OUT/first.json" >"$OUT/first.out" 2>"$OUT/first.err" &
    first=$!
    sleep 3
done
kill -TERM "$first"
wait "$first"
check "the lock is free again after a crash" bash -c "kill -9 \$( \"$GAME\" --headless --data-dir '$dir' >/dev/null 2>&1 & echo \$! ; sleep 2 ) ; sleep 0.5; \"$GAME\" --headless --frames 10 --data-dir '$dir'"

summary
[ "$E2E_FAILED" -eq 0 ]
