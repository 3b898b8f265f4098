#!/usr/bin/env bash
# End-to-end check of a played run in the real window: the autopilot rides a seeded run, takes a magnet and a jet
# pack, lets go after 40 seconds and crashes. A headless ride of the same seed says about when the powers and the
# crash come; the window ride (which steps by the real frame time, so it drifts by a few dozen frames) takes a few
# screenshots around each moment, and its own report picks the ones that show each: the magnet and the flight last
# five seconds, the death clip one second before the failure dialog. The sound recorded from a private PulseAudio
# server must not be silent.
#
#   tests/e2e/autoplay.sh         build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep screenshots, recordings and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-autoplay.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/pulse.sh
source "$HERE/lib/pulse.sh"

FIRST_SEED=${AUTOPLAY_SEED:-1}
RIDE=40
FRAMES=3600

echo "e2e autoplay: output in $OUT"
ensure_game autoplay


echo
echo "headless rides"
# The first seed whose ride takes both a magnet and a jet pack before it crashes (the track's content decides which).
SEED=""
for seed in $(seq "$FIRST_SEED" $((FIRST_SEED + 19))); do
    rm -rf "$OUT/d-head"
    "$GAME" --headless --frames "$FRAMES" --seed "$seed" --scene "Game Play" --autoplay "$RIDE" --data-dir "$OUT/d-head" \
        --report "$OUT/head.json" >"$OUT/head.log" 2>&1 || continue
    MAGNET=$(json "$OUT/head.json" '.powerUpFrames.magnet')
    JETPACK=$(json "$OUT/head.json" '.powerUpFrames.jetPack')
    DEATH=$(json "$OUT/head.json" '.deathFrame')
    if [ "$MAGNET" != null ] && [ "$JETPACK" != null ] && [ "$DEATH" != null ] && [ "$DEATH" -gt "$MAGNET" ] \
        && [ "$DEATH" -lt $((FRAMES - 400)) ]; then
        SEED=$seed
        break
    fi
done
check "a seed between $FIRST_SEED and $((FIRST_SEED + 19)) rides to a magnet and a jet pack, then crashes" test -n "$SEED"
if [ -z "$SEED" ]; then
    summary
    exit 1
fi
echo "  seed $SEED: magnet at frame $MAGNET, jet pack at $JETPACK, crash at $DEATH"
check "the ride crashes once after the autopilot lets go" test "$(json "$OUT/head.json" '.deaths')" = 1
check "the crash books the run's coins" test "$(json "$OUT/head.json" '.coinsBooked')" -gt 0
FRAMES=$((DEATH + 600))

echo
echo "window ride (seed $SEED)"
# window_ride MAGNET JETPACK DEATH: the window ride with screenshots around those frames. Once the autopilot lets
# go the horse runs into whatever is next in its lane, which in the window (stepped by real frame times) can come a
# few seconds earlier or later than headless: the crash gets a picture every 20 frames from 200 before to 400 after.
window_ride() {
    rm -rf "$OUT/d-win" "$OUT/shots"
    mkdir -p "$OUT/shots"
    shots=()
    for f in $(($2 + 100)) $(($2 + 150)) $(($2 + 200)) $(($1 + 100)) $(($1 + 150)) $(($1 + 200)) \
        $(seq $(($3 - 200)) 20 $(($3 + 400))); do
        [ "$f" -gt 0 ] && [ "$f" -lt "$FRAMES" ] && shots+=(--screenshot "$f:$OUT/shots/$f.png")
    done
    recording=0
    if pulse_start; then
        pulse_record "$OUT/ride.wav"
        recording=1
    fi
    in_window --frames "$FRAMES" --seed "$SEED" --scene "Game Play" --autoplay "$RIDE" \
        --data-dir "$OUT/d-win" --report "$OUT/win.json" "${shots[@]}" >"$OUT/win.log" 2>&1
    code=$?
    if [ "$recording" = 1 ]; then
        pulse_record_stop
        pulse_stop
    fi
}
window_ride "$MAGNET" "$JETPACK" "$DEATH"
# The window steps by real frame times, so its ride is not the headless one: when its crash came outside the frames
# the pictures cover, ride again with the pictures placed around the window's own moments.
first_death=$(json "$OUT/win.json" '.deathFrame')
if [ "$code" -eq 0 ] && [ "$first_death" != null ] && [ -n "$first_death" ] \
    && { [ "$first_death" -lt $((DEATH - 200)) ] || [ "$first_death" -gt $((DEATH + 300)) ]; }; then
    echo "  the window's crash came at frame $first_death, not near $DEATH: riding again with the pictures moved"
    window_ride "$(json "$OUT/win.json" '.powerUpFrames.magnet // 0')" "$(json "$OUT/win.json" '.powerUpFrames.jetPack // 0')" "$first_death"
fi
check "window ride exits with 0" test "$code" -eq 0
WIN_MAGNET=$(json "$OUT/win.json" '.powerUpFrames.magnet')
WIN_JETPACK=$(json "$OUT/win.json" '.powerUpFrames.jetPack')
WIN_DEATH=$(json "$OUT/win.json" '.deathFrame')
echo "  magnet at frame $WIN_MAGNET, jet pack at $WIN_JETPACK, crash at $WIN_DEATH"
check "the window ride takes a magnet" test "$WIN_MAGNET" != null
check "the window ride takes a jet pack" test "$WIN_JETPACK" != null
check "the window ride crashes once" test "$(json "$OUT/win.json" '.deaths')" = 1 -a "$WIN_DEATH" != null
check "the window ride books its coins" test "$(json "$OUT/win.json" '.coinsBooked')" -gt 0
# The screenshot taken closest to the middle of a span of frames (the span of the window ride's own report),
# copied to a telling name.
pick() {
    local from=$1 to=$2 name=$3 f best="" dist=999999 mid
    mid=$(((from + to) / 2))
    for f in $(ls "$OUT/shots" | sed 's/\.png$//'); do
        if [ "$f" -ge "$from" ] && [ "$f" -le "$to" ]; then
            d=$((f > mid ? f - mid : mid - f))
            if [ "$d" -lt "$dist" ]; then dist=$d; best=$f; fi
        fi
    done
    [ -n "$best" ] || return 1
    cp "$OUT/shots/$best.png" "$OUT/$name.png"
    echo "  $name: frame $best"
}
spans=()
[ "$WIN_MAGNET" != null ] && spans+=("magnet $((WIN_MAGNET + 30)) $((WIN_MAGNET + 290))")
[ "$WIN_JETPACK" != null ] && spans+=("jetpack $((WIN_JETPACK + 40)) $((WIN_JETPACK + 290))")
[ "$WIN_DEATH" != null ] && spans+=("crash $((WIN_DEATH + 5)) $((WIN_DEATH + 55))" "dialog $((WIN_DEATH + 70)) $((WIN_DEATH + 230))")
for span in "${spans[@]}"; do
    read -r name from to <<<"$span"
    if pick "$from" "$to" "$name"; then
        check "$name screenshot is a real picture" ge "$(png_stddev "$OUT/$name.png")" 0.05
    else
        fail "a $name screenshot falls in frames $from to $to"
    fi
done
if [ -f "$OUT/crash.png" ] && [ -f "$OUT/dialog.png" ]; then
    check "the failure dialog changes the picture after the crash" ge "$(png_changed "$OUT/crash.png" "$OUT/dialog.png")" 0.2
fi
if [ "$recording" = 1 ]; then
    rms=$(wav_rms "$OUT/ride.wav")
    echo "  recorded RMS amplitude: ${rms:-silent}"
    check "the ride is heard (recording not silent)" ge "${rms:-0}" 0.005
else
    fail "a private PulseAudio server could be started"
fi
summary
[ "$E2E_FAILED" -eq 0 ]
