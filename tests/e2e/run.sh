#!/usr/bin/env bash
# End-to-end checks of the real executable: the command line, headless determinism, a real window under Xvfb
# with scripted input and screenshots, sound recorded from a private PulseAudio server, and the frame-time
# figures of a 60-second ride. Prints "e2e: N passed, N failed"; exits non-zero when a check fails.
#
#   tests/e2e/run.sh            build (Release, ReadyToRun) and run everything
#   GAME=path/to/Gallop.Desktop use an executable that is already built
#   E2E_QUICK=1 tests/e2e/run.sh   a 15-second ride instead of 60 seconds
#   E2E_OUT=DIR                 keep screenshots, recordings and reports in DIR
#   E2E_PERF_ADVISORY=1         report missed timing limits without failing
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-e2e.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/pulse.sh
source "$HERE/lib/pulse.sh"
# shellcheck source=lib/ride.sh
source "$HERE/lib/ride.sh"

RIDE_SECONDS=60
if [ "${E2E_QUICK:-0}" = "1" ]; then RIDE_SECONDS=15; fi
RIDE_FRAMES=$((RIDE_SECONDS * 60))
TIMING_FIELDS='del(.frameMs, .updateMicros, .updateMicrosSteady, .simPhasesMicros, .autopilotMicros, .frameMsWithAutopilot, .allocatedBytesPerFrame, .cpuCoresUsed, .gcGen0, .gcGen2, .peakWorkingSetMB, .firstFrameMs, .startupMs, .drawMs, .presentMs, .hostMs, .framesPerSecond, .machineJitterMicros, .prefsFlushes)'

echo "e2e: output in $OUT"
ensure_game run


ride_script "$RIDE_FRAMES" >"$OUT/ride.txt"
ride_script 600 >"$OUT/ride-short.txt"

echo
echo "command line"
"$GAME" --bogus >"$OUT/cli.out" 2>"$OUT/cli.err"
code=$?
check "unknown argument exits with 2" test "$code" -eq 2
check "unknown argument prints one line" test "$(wc -l <"$OUT/cli.err")" -eq 1
for bad in "--frames 0" "--frames ten" "--seed x" "--screenshot 5:shot.jpg" "--screenshot five:shot.png" "--size 10x10" "--report" \
    "--headless --screenshot 1:a.png"; do
    # shellcheck disable=SC2086
    "$GAME" $bad >/dev/null 2>"$OUT/cli.err"
    code=$?
    check "'$bad' is refused with exit 2 and one line" test "$code" -eq 2 -a "$(wc -l <"$OUT/cli.err")" -eq 1
done
"$GAME" --headless --frames 5 --input "$OUT/does-not-exist.txt" --data-dir "$OUT/d-cli" >/dev/null 2>"$OUT/cli.err"
check "a missing --input file exits with 2" test $? -eq 2
"$GAME" --headless --frames 5 --input "$HERE/scripts/bad-event.txt" --data-dir "$OUT/d-cli" >/dev/null 2>"$OUT/cli.err"
code=$?
check "a bad script line exits with 2 and names its line" test "$code" -eq 2 -a "$(grep -c 'line 3' "$OUT/cli.err")" -eq 1
"$GAME" --headless --frames 5 --scene "No Such Scene" --data-dir "$OUT/d-cli" >/dev/null 2>"$OUT/cli.err"
check "an unknown --scene exits with 2" test $? -eq 2
"$GAME" --help >"$OUT/help.out" 2>&1
code=$?
check "--help exits with 0 and lists the flags" test "$code" -eq 0 -a "$(grep -c -- '--headless' "$OUT/help.out")" -ge 1
env -u DISPLAY -u WAYLAND_DISPLAY "$GAME" --frames 5 --data-dir "$OUT/d-cli" >/dev/null 2>"$OUT/nodisplay.err"
code=$?
check "no display: exit 1 with one clear line" test "$code" -eq 1 -a "$(wc -l <"$OUT/nodisplay.err")" -eq 1
DISPLAY=:123 "$GAME" --frames 5 --data-dir "$OUT/d-cli" >/dev/null 2>"$OUT/baddisplay.err"
code=$?
check "a display that cannot be opened: exit 1 with one clear line" test "$code" -eq 1 -a "$(wc -l <"$OUT/baddisplay.err")" -eq 1

echo
echo "headless"
for n in 1 2; do
    rm -rf "$OUT/d-head$n"
    "$GAME" --headless --frames 1800 --seed 42 --scene "Game Play" --input "$OUT/ride.txt" \
        --data-dir "$OUT/d-head$n" --report "$OUT/head$n.json" >"$OUT/head$n.log" 2>&1
    check "headless run $n exits with 0" test $? -eq 0
done
check "headless run counts its frames" test "$(json "$OUT/head1.json" .frames)" = 1800
check "headless run logs no errors" test "$(json "$OUT/head1.json" '.errors | length')" = 0
check "the scripted tap started the run" test "$(json "$OUT/head1.json" .gameState)" != Start
jq -S "$TIMING_FIELDS" "$OUT/head1.json" >"$OUT/head1.cmp.json"
jq -S "$TIMING_FIELDS" "$OUT/head2.json" >"$OUT/head2.cmp.json"
check "same seed and script give the same report" cmp -s "$OUT/head1.cmp.json" "$OUT/head2.cmp.json"
check "headless progress file is written" test -s "$OUT/d-head1/prefs.json"

echo
echo "window"
rm -rf "$OUT/d-win"
in_window --frames 240 --seed 7 --scene "Game Play" --input "$OUT/ride-short.txt" --mute --data-dir "$OUT/d-win" \
    --screenshot 70:"$OUT/shot-070.png" --screenshot 110:"$OUT/shot-110.png" --report "$OUT/win.json" >"$OUT/win.log" 2>&1
check "window run exits with 0" test $? -eq 0
check "window run drew all its frames" test "$(json "$OUT/win.json" .frames)" = 240
check "window has the asked size (report)" test "$(json "$OUT/win.json" '"\(.window.width)x\(.window.height)"')" = 1280x720
check "screenshot has the window's size" test "$(png_size "$OUT/shot-070.png")" = 1280x720
sd=$(png_stddev "$OUT/shot-070.png")
colours=$(png_colours "$OUT/shot-070.png")
echo "       frame 70: stddev $sd, $colours colours"
check "screenshot is not a blank frame" ge "$sd" 0.05
check "screenshot has a real picture in it (many colours)" ge "$colours" 500
changed=$(png_changed "$OUT/shot-070.png" "$OUT/shot-110.png")
echo "       frames 70 -> 110: $changed of the pixels changed"
check "the scene moves between two frames" ge "$changed" 0.02
check "the window run logs no errors" test "$(json "$OUT/win.json" '.errors | length')" = 0
# The cues add their own batches (a lane marker per obstacle colour, the signs drawn over, the near-fade pass).
check "draws are batched (at most 40 calls a frame)" le "$(json "$OUT/win.json" .drawCallsMax)" 40

XVFB_SCREEN=1920x1080x24 in_window --frames 30 --size 960x540 --mute --data-dir "$OUT/d-win" \
    --screenshot 20:"$OUT/shot-small.png" --report "$OUT/small.json" >"$OUT/small.log" 2>&1
check "--size opens a window of that size" test "$(png_size "$OUT/shot-small.png")" = 960x540

in_window --frames 90 --scene "Render Check" --input "$HERE/scripts/pause-button.txt" --mute --data-dir "$OUT/d-win" \
    --report "$OUT/button.json" >"$OUT/button.log" 2>&1
check "a click on a screen button reaches the button" le "$(json "$OUT/button.json" .timeScale)" 0.001

in_window --frames 120 --scene "Game Play" --input "$HERE/scripts/escape.txt" --mute --data-dir "$OUT/d-win" \
    --report "$OUT/escape.json" >"$OUT/escape.log" 2>&1
check "Escape does not close the window" test "$(json "$OUT/escape.json" .frames)" = 120

in_window --frames 180 --scene "Game Play" --input "$HERE/scripts/pause-key.txt" --mute --data-dir "$OUT/d-win" \
    --report "$OUT/pkey.json" >"$OUT/pkey.log" 2>&1
check "P pauses the run" test "$(json "$OUT/pkey.json" .gameState)" = Pause

echo
echo "sound"
PULSE_SERVER=unix:/nonexistent/native in_window --frames 90 --scene "Render Check" --data-dir "$OUT/d-win" \
    --report "$OUT/silent.json" >"$OUT/silent.out" 2>"$OUT/silent.err"
check "without a sound device the game still runs" test $? -eq 0 -a "$(json "$OUT/silent.json" .frames)" = 90
check "without a sound device: one log line about it" test "$(json "$OUT/silent.json" '[.errors[] | select(test("audio"))] | length')" = 1
check "without a sound device: nothing else on stderr" test ! -s "$OUT/silent.err"

if pulse_start; then
    pulse_record "$OUT/check-tone.wav"
    in_window --frames 200 --scene "Render Check" --data-dir "$OUT/d-win" --report "$OUT/tone.json" >"$OUT/tone.log" 2>&1
    pulse_record_stop
    rms=$(wav_rms "$OUT/check-tone.wav")
    echo "       check tone: RMS ${rms:-none}"
    check "audio device opened" test "$(json "$OUT/tone.json" .audioDevice)" = true
    check "sound reaches the audio device (check tone)" ge "${rms:-0}" 0.02

    pulse_record "$OUT/ride.wav"
    in_window --frames 420 --seed 7 --scene "Game Play" --input "$OUT/ride-short.txt" --data-dir "$OUT/d-win" \
        --report "$OUT/ride-sound.json" >"$OUT/ride-sound.log" 2>&1
    pulse_record_stop
    rms=$(wav_rms "$OUT/ride.wav")
    echo "       a ride: RMS ${rms:-none}, $(json "$OUT/ride-sound.json" .audioPlays) plays"
    check "a ride makes sound" ge "${rms:-0}" 0.005
    pulse_stop
else
    fail "PulseAudio server for the sound checks"
fi

echo
echo "performance: a ${RIDE_SECONDS}-second ride at 1280x720 (autopilot)"
# The autopilot keeps the run going for the whole minute; its planning runs inside the simulation, so
# updateMicros here is an upper bound of the game's own cost.
perf_run() {
    rm -rf "$OUT/d-perf"
    in_window --frames "$RIDE_FRAMES" --seed 11 --scene "Game Play" --autoplay --mute --data-dir "$OUT/d-perf" \
        --report "$OUT/perf.json" >"$OUT/perf.log" 2>&1
}
perf_ok() {
    le "$(json "$OUT/perf.json" .frameMs.p99)" 16.7
}
perf_run
if ! perf_ok; then
    # Timings on a shared machine are noisy: one more try before calling it.
    echo "       (over a limit; running once more)"
    cp "$OUT/perf.json" "$OUT/perf-first.json"
    perf_run
fi
jq -c '{frames, gameState, dist, framesPerSecond, frameMs, updateMicros, updateMicrosSteady, firstFrameMs, drawMs, presentMs, hostMs, allocatedBytesPerFrame, gcGen0, gcGen2, peakWorkingSetMB, drawCallsMax, meshUploads, textureUploads}' "$OUT/perf.json"
check "ride ran all its frames" test "$(json "$OUT/perf.json" .frames)" = "$RIDE_FRAMES"
check "the autopilot rode (distance above 0)" ge "$(json "$OUT/perf.json" .dist)" 1
check "geometry is uploaded once, not per frame ($(json "$OUT/perf.json" .meshUploads) mesh uploads in $RIDE_FRAMES frames)" \
    le "$(json "$OUT/perf.json" .meshUploads)" 400
check "frames are paced: no faster than the requested 60 a second ($(json "$OUT/perf.json" .framesPerSecond))" \
    le "$(json "$OUT/perf.json" .framesPerSecond)" 60.5
limit() {
    # With E2E_PERF_ADVISORY=1 a missed timing limit is reported but does not fail the run.
    local name=$1
    shift
    if "$@"; then
        pass "$name"
    elif [ "${E2E_PERF_ADVISORY:-0}" = "1" ]; then
        E2E_ADVISORY+=("$name")
        echo "  WARN $name (advisory)"
    else
        fail "$name"
    fi
}
E2E_ADVISORY=()
limit "frameMs.p99 <= 16.7 ($(json "$OUT/perf.json" .frameMs.p99))" le "$(json "$OUT/perf.json" .frameMs.p99)" 16.7
limit "the host's part of a frame (frame less simulation): p99 <= 16.7 ($(json "$OUT/perf.json" .hostMs.p99))" \
    le "$(json "$OUT/perf.json" .hostMs.p99)" 16.7
limit "updateMicros.p99 <= 100 ($(json "$OUT/perf.json" .updateMicros.p99))" le "$(json "$OUT/perf.json" .updateMicros.p99)" 100
limit "the ride holds 60 frames a second (at least 58)" ge "$(json "$OUT/perf.json" .framesPerSecond)" 58
# A plain launch (the main menu), three times; the middle figure counts.
for n in 1 2 3; do
    in_window --frames 20 --mute --data-dir "$OUT/d-launch" --report "$OUT/launch$n.json" >/dev/null 2>&1
done
first=$(for n in 1 2 3; do json "$OUT/launch$n.json" .firstFrameMs; done | sort -n | sed -n 2p)
echo "       first frame after launch: $(for n in 1 2 3; do json "$OUT/launch$n.json" .firstFrameMs; done | tr '\n' ' ')ms"
# Where the middle launch's time went, each mark in ms from process start (Main entered, the window asked for
# and open, the renderer ready, the world built on its own thread and taken, frame 0 simulated and drawn).
for n in 1 2 3; do
    if [ "$(json "$OUT/launch$n.json" .firstFrameMs)" = "$first" ]; then
        echo "       its start-up: $(jq -c '.startupMs' "$OUT/launch$n.json" 2>/dev/null)"
        break
    fi
done
limit "first frame within 300 ms of launch (${first:-none})" le "${first:-99999}" 300
echo
echo "performance: a 20,000-frame headless ride (autopilot)"
# The simulation alone, back to back, with no window to wait for, in the build the README's play command makes (its
# code compiled on first use). This machine's own jitter sets a floor under the worst frames: a fixed job of the
# same length, timed the same way, has a p99 near twice its median (the report's machineJitterMicros, taken just
# before the ride, says how the machine stood). The precompiled build above is measured too:
# its code starts precompiled and slower and is recompiled once hot, so its first thousand frames are slower.
JIT_GAME=$(game_build jit) || JIT_GAME=$GAME
head_perf() {
    rm -rf "$OUT/d-hperf"
    "$1" --headless --frames 20000 --seed 4 --scene "Game Play" --autoplay --mute --data-dir "$OUT/d-hperf" \
        --report "$2" >"$2.log" 2>&1
}
head_perf "$JIT_GAME" "$OUT/hperf.json"
if ! le "$(json "$OUT/hperf.json" .updateMicros.p99)" 40; then
    echo "       (over a limit; running once more)"
    cp "$OUT/hperf.json" "$OUT/hperf-first.json"
    head_perf "$JIT_GAME" "$OUT/hperf.json"
fi
jq -c '{frames, dist, deaths, framesPerSecond, updateMicros, updateMicrosSteady, allocatedBytesPerFrame, machineJitterMicros}' "$OUT/hperf.json"
check "the headless ride ran its 20,000 frames" test "$(json "$OUT/hperf.json" .frames)" = 20000
check "the autopilot rode it without a fall" test "$(json "$OUT/hperf.json" .deaths)" = 0
limit "headless updateMicros.p99 <= 40 ($(json "$OUT/hperf.json" .updateMicros.p99))" \
    le "$(json "$OUT/hperf.json" .updateMicros.p99)" 40
limit "headless throughput at least 20,000 frames a second ($(json "$OUT/hperf.json" .framesPerSecond))" \
    ge "$(json "$OUT/hperf.json" .framesPerSecond)" 20000
head_perf "$GAME" "$OUT/hperf-r2r.json"
echo "       precompiled build: $(jq -c '{framesPerSecond, updateMicros, updateMicrosSteady, machineJitterMicros}' "$OUT/hperf-r2r.json")"

if [ ${#E2E_ADVISORY[@]} -gt 0 ]; then
    echo "e2e: ${#E2E_ADVISORY[@]} timing limit(s) missed (advisory, not failing): ${E2E_ADVISORY[*]}"
fi

summary
[ "$E2E_FAILED" -eq 0 ]
