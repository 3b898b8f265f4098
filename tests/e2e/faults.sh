#!/usr/bin/env bash
# End-to-end check of start-up and exit under faults, in the real window: no audio device; the sound server dying
# mid-run; the display going away mid-run (the X server ends); SIGTERM and SIGINT mid-run; and kills during the
# exit's final save. Each must end with its exit code and at most one line, with the report and the progress
# written (or, for a kill, the last save intact and readable).
#
#   tests/e2e/faults.sh           build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep the reports and data directories in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-faults.XXXXXX)}
mkdir -p "$OUT"
# Background runs get SIGINT like any other signal.
set -m
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/pulse.sh
source "$HERE/lib/pulse.sh"

echo "e2e faults: output in $OUT"
ensure_game faults

lines() { wc -l <"$1"; }
high() { json "$1" "${2:-.ints.HighScore // 0}"; }


# ride NAME [flags]: the autopilot rides in the window in the background; sets $GPID.
ride() {
    local name=$1
    shift
    "$WITH_SIGNALS" "$GAME" --scene "Game Play" --autoplay --seed 4 --data-dir "$OUT/$name" --report "$OUT/$name.json" "$@" \
        >"$OUT/$name.out" 2>"$OUT/$name.err" &
    GPID=$!
}

# ends PID SECONDS: waits for the process at most SECONDS; sets $code (124 when it did not end).
ends() {
    local i
    for i in $(seq $(($2 * 10))); do
        if ! kill -0 "$1" 2>/dev/null; then
            wait "$1"
            code=$?
            return 0
        fi
        sleep 0.1
    done
    kill -9 "$1" 2>/dev/null
    wait "$1" 2>/dev/null
    code=124
}

# A private X server of our own, so that it can be ended under the game.
if ! xvfb_start; then
    echo "e2e faults: could not start an X server"
    echo "e2e faults: 0 passed, 1 failed"
    exit 1
fi

echo
echo "no audio device"
PULSE_SERVER=unix:/nonexistent/native timeout 60 "$GAME" --frames 240 --scene "Game Play" --autoplay \
    --data-dir "$OUT/no-audio" --report "$OUT/no-audio.json" >"$OUT/no-audio.out" 2>"$OUT/no-audio.err"
code=$?
check "no audio device: exits 0 (was $code)" test "$code" -eq 0
check "no audio device: plays silently" test "$(json "$OUT/no-audio.json" .audioDevice)" = false
check "no audio device: one line in the log" test "$(grep -c 'no playback device' "$OUT/no-audio/gallop.log")" -eq 1
check "no audio device: nothing on stderr" test ! -s "$OUT/no-audio.err"

echo
echo "signals mid-run"
for sig in TERM INT; do
    ride "sig$sig" --mute
    sleep 6
    kill -"$sig" "$GPID"
    ends "$GPID" 10
    check "SIG$sig: exits 0 (was $code)" test "$code" -eq 0
    check "SIG$sig: report written ($(json "$OUT/sig$sig.json" .frames) frames)" test "$(json "$OUT/sig$sig.json" .frames)" -gt 0
    check "SIG$sig: progress saved" test "$(high "$OUT/sig$sig/prefs.json")" = "$(high "$OUT/sig$sig.json" '.prefs.HighScore // 0')"
    check "SIG$sig: no line on stderr" test ! -s "$OUT/sig$sig.err"
done

echo
echo "the sound server dies mid-run"
if pulse_start; then
    ride pulse-dies
    sleep 5
    kill -9 "$PULSE_PID"
    sleep 2
    kill -TERM "$GPID"
    ends "$GPID" 10
    check "dead sound server: the exit does not hang (exit $code)" test "$code" -eq 0
    check "dead sound server: report written" test "$(json "$OUT/pulse-dies.json" .frames)" -gt 0
    check "dead sound server: progress saved" test "$(high "$OUT/pulse-dies/prefs.json")" = "$(high "$OUT/pulse-dies.json" '.prefs.HighScore // 0')"
    check "dead sound server: at most one line on stderr" test "$(lines "$OUT/pulse-dies.err")" -le 1
    pulse_stop
else
    fail "could not start a private PulseAudio server"
fi

echo
echo "the display goes away mid-run"
ride display-gone --mute
sleep 6
xvfb_stop
ends "$GPID" 10
check "display gone: exits 1 (was $code)" test "$code" -eq 1
check "display gone: one line" test "$(lines "$OUT/display-gone.err")" -eq 1 -a "$(grep -c 'display went away' "$OUT/display-gone.err")" -eq 1
check "display gone: report written" test "$(json "$OUT/display-gone.json" .frames)" -gt 0
check "display gone: progress saved" test "$(high "$OUT/display-gone/prefs.json")" = "$(high "$OUT/display-gone.json" '.prefs.HighScore // 0')"

echo
echo "kills during the exit's final save"
# Headless runs end on their own after a ride; each is killed at a different moment around its end.
dir="$OUT/kill-save"
damaged=0
unreadable=0
for i in $(seq 12); do
    "$GAME" --headless --frames 900 --seed "$i" --scene "Game Play" --autoplay 5 --data-dir "$dir" >/dev/null 2>&1 &
    pid=$!
    sleep "$(awk -v i="$i" 'BEGIN { printf "%.2f", 0.4 + i * 0.12 }')"
    kill -9 "$pid" 2>/dev/null
    wait "$pid" 2>/dev/null
    if [ -e "$dir/prefs.json" ] && ! jq -e '.ints' "$dir/prefs.json" >/dev/null 2>&1; then unreadable=$((unreadable + 1)); fi
    damaged=$((damaged + $(find "$dir" -name 'prefs.json.damaged-*' | wc -l)))
done
check "killed saves: prefs.json always whole" test "$unreadable" -eq 0
check "killed saves: never a damaged file set aside" test "$damaged" -eq 0
timeout 60 "$GAME" --headless --frames 10 --data-dir "$dir" >"$OUT/after-kills.out" 2>"$OUT/after-kills.err"
code=$?
check "after the kills: the next start is clean (exit $code)" test "$code" -eq 0 -a ! -s "$OUT/after-kills.err"

summary
[ "$E2E_FAILED" -eq 0 ]
