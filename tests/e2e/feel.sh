#!/usr/bin/env bash
# End-to-end check of what a new player sees and hears, in the real window with real X events (xdotool):
# the coach's prompt, the roll, the jump, a coin's sparkle, a crash stopped at the front of what it hit, the
# "new best" on the failure dialog, and a recording of a menu visit and a run with its levels measured by sox.
# Each moment's frame comes from the run's report ("feel"); the screenshot nearest after it is kept under a
# telling name in OUT for a person to look at.
#
#   tests/e2e/feel.sh             build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep reports, screenshots and recordings in DIR
#   E2E_BASE_GAME=path            also ride an older build, interleaved, and compare the frame figures
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-feel.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/xplay.sh
source "$HERE/lib/xplay.sh"
# shellcheck source=lib/pulse.sh
source "$HERE/lib/pulse.sh"
# shellcheck source=lib/mix.sh
source "$HERE/lib/mix.sh"

echo "e2e feel: output in $OUT"
ensure_game feel


# have VALUE: a report field that is there (not empty, not null).
have() { [ -n "$1" ] && [ "$1" != null ]; }

# play NAME "XDOTOOL STEPS" ARGS...: the game in a fresh virtual screen; the steps run once its window is up.
play() { xplay "$@"; }

# Share of the pixels in a region (WxH+X+Y) within 18% of a colour.
share_of() { "$IM_CONVERT" "$1" -crop "$2" +repage -fuzz 18% -fill white -opaque "$3" -fill black +opaque white -format '%[fx:mean]' info: 2>/dev/null; }

echo
echo "a first ride, blind but for a roll and a jump"
# A fresh player: Space starts, Down rolls half a second later, Up jumps a second after that, then hands off.
ride=""
for attempt in 1 2 3; do
    rm -rf "$OUT/d-ride" "$OUT/ride-shots"
    # shellcheck disable=SC2046
    play ride 'xdotool key space; sleep 0.5; xdotool key Down; sleep '"$(awk -v a="$attempt" 'BEGIN { print 0.8 + 0.15 * a }')"'; xdotool key Up' \
        --mute --scene "Game Play" --seed 7 --frames 420 --data-dir "$OUT/d-ride" $(shots "$OUT/ride-shots" 40 3 400)
    ride=$OUT/ride.json
    # A crash against a train's front is the one to look at; other crashes count as well but try again first.
    [ "$(json "$ride" .feel.crashStopTag)" = "Train" ] && break
done
COACH=$(json "$ride" .feel.coachFrame)
ROLL=$(json "$ride" .feel.rollFrame)
JUMP=$(json "$ride" .feel.jumpFrame)
SPARKLE=$(json "$ride" .feel.sparkleFrame)
CRASH=$(json "$ride" .feel.crashStopFrame)
echo "  coach at frame $COACH, roll $ROLL, jump $JUMP, sparkle $SPARKLE, crash $CRASH ($(json "$ride" .feel.crashStopTag))"
check "the coach prompts the first obstacle" have "$COACH"
check "the roll throws its dust" have "$ROLL"
check "the horse jumps" have "$JUMP"
check "a coin sparkles" have "$SPARKLE"
check "the crash stops the horse at the front of what it hit" have "$CRASH"
if have "$COACH" && keep "$OUT/ride-shots" $((COACH + 4)) coach; then
    check "the prompt is on screen in gold" ge "$(share_of "$OUT/coach.png" 640x66+320+178 '#FFC93C')" 0.02
fi
have "$ROLL" && keep "$OUT/ride-shots" $((ROLL + 3)) roll
have "$JUMP" && keep "$OUT/ride-shots" $((JUMP + 8)) jump
have "$SPARKLE" && keep "$OUT/ride-shots" $((SPARKLE + 2)) sparkle
have "$CRASH" && keep "$OUT/ride-shots" $((CRASH + 12)) crash

echo
echo "a new best"
# The first run of a fresh player ends at the first obstacle; the computer then rides the second one well past it.
rm -rf "$OUT/d-best" "$OUT/best-shots"
play best-1 'xdotool key space; sleep 4' --mute --scene "Game Play" --seed 7 --frames 300 --data-dir "$OUT/d-best"
FIRST=$(json "$OUT/best-1.json" .prefs.HighScore)
# shellcheck disable=SC2046
play best-2 'sleep 1' --mute --scene "Game Play" --seed 7 --autoplay 8 --frames 2100 --data-dir "$OUT/d-best" \
    $(shots "$OUT/best-shots" 500 20 2080)
BEST=$(json "$OUT/best-2.json" .feel.newBestFrame)
echo "  first run's best $FIRST, second run's distance $(json "$OUT/best-2.json" .prefs.HighScore), new best at frame $BEST"
check "the failure dialog of a run past the best shows the new best" have "$BEST"
if have "$BEST" && keep "$OUT/best-shots" $((BEST + 30)) new-best; then
    check "the new-best badge is on the dialog" ge "$(share_of "$OUT/new-best.png" 150x30+565+65 '#FFC93C')" 0.3
fi

echo
echo "sound: a menu visit and a run, recorded"
if pulse_start; then
    rm -rf "$OUT/d-sound"
    # The consent question and the rate dialog are answered already: left open, they take the clicks meant for the
    # menu, and the "run" recorded is the menu's music alone.
    mkdir -p "$OUT/d-sound"
    echo '{"ints":{"ConsentAccepted":1,"rateus":1},"floats":{}}' >"$OUT/d-sound/prefs.json"
    pulse_record "$OUT/sound.wav"
    t0=$(date +%s.%N)
    # The shop and back, the horses and back (through the shop), then the run.
    play sound 'xdotool mousemove --window "$wid" 540 570 click 1; sleep 1.5; xdotool key Escape; sleep 1
        xdotool mousemove --window "$wid" 740 570 click 1; sleep 1.5; xdotool key Escape; sleep 1; xdotool key Escape; sleep 1
        date +%s.%N >"'"$OUT"'/sound.start"; xdotool key Return' --seed 3 --autoplay --frames 1500 --data-dir "$OUT/d-sound"
    pulse_record_stop
    pulse_stop
    start=$(awk -v a="$t0" -v b="$(cat "$OUT/sound.start" 2>/dev/null || echo "$t0")" 'BEGIN { printf "%.2f", b - a }')
    read -r m_peak m_bed m_loud m_over _ <<<"$(mix_levels "$OUT/sound.wav" 0 "$start")"
    read -r r_peak r_bed r_loud r_over _ <<<"$(mix_levels "$OUT/sound.wav" "$start")"
    echo "  menu (0-${start}s): peak $m_peak dBFS, loudest 50 ms $m_loud dB"
    echo "  run: peak $r_peak dBFS, music bed $r_bed dB, loudest 50 ms $r_loud dB ($r_over dB over the bed)"
    echo "  scenes loaded $(json "$OUT/sound.json" .sceneLoads), last $(json "$OUT/sound.json" .scene), hoof loops $(json "$OUT/sound.json" '.audioPlaysByClip.gallop // 0')"
    check "the recording's run is a run (the menu visit reached it)" test "$(json "$OUT/sound.json" .scene)" = "Game Play" -a \
        "$(json "$OUT/sound.json" '.audioPlaysByClip.gallop // 0')" -gt 0
    check "the menu's controls are heard" ge "$m_peak" -40
    check "nothing in the menu clips" le "$m_peak" -1
    check "the run is heard" ge "$r_bed" -50
    check "nothing in the run clips (peak under -1 dBFS)" le "$r_peak" -1
    # Only the crash may stand out; a run without one is held to the bed. Each sound alone is held to 6 dB by the
    # mix test; here a 50 ms window can also catch a jump, coins and a rider's call together (one run in nine
    # measured 6.8 dB so), which on a busy machine's autopilot timing is chance, so that may warn without failing.
    if [ "$(json "$OUT/sound.json" .deaths)" = 0 ]; then
        if [ "${E2E_PERF_ADVISORY:-0}" = "1" ] && ! le "$r_over" 6.5; then
            echo "  WARN no sound of the run stands more than 6 dB over the music bed ($r_over dB) (advisory)"
        else
            check "no sound of the run stands more than 6 dB over the music bed" le "$r_over" 6.5
        fi
    fi
else
    fail "no sound server for the recording"
fi

echo
echo "frame figures of a ride"
ride_figures() {
    local name=$1 exe=$2
    rm -rf "$OUT/d-$name"
    on_screen "$exe" --mute --frames 1200 --seed 11 --scene "Game Play" --autoplay \
        --data-dir "$OUT/d-$name" --report "$OUT/$name.json" >"$OUT/$name.log" 2>&1
    echo "$(json "$OUT/$name.json" .frameMs.p99) $(json "$OUT/$name.json" .drawCallsMax)"
}
if [ -n "${E2E_BASE_GAME:-}" ]; then
    # The machine is shared: pairs, interleaved, each figure the median of its side.
    : >"$OUT/pairs.txt"
    for i in 1 2 3; do
        echo "base $(ride_figures "base-$i" "$E2E_BASE_GAME")" >>"$OUT/pairs.txt"
        echo "this $(ride_figures "this-$i" "$GAME")" >>"$OUT/pairs.txt"
    done
    cat "$OUT/pairs.txt" | sed 's/^/  /'
    med() { awk -v k="$1" -v c="$2" '$1 == k { print $c }' "$OUT/pairs.txt" | sort -g | sed -n 2p; }
    echo "  median frameMs p99: base $(med base 2), this $(med this 2); drawCallsMax: base $(med base 3), this $(med this 3)"
    check "drawCallsMax no higher than the older build's" le "$(med this 3)" "$(med base 3)"
    if [ -n "${E2E_PERF_ADVISORY:-}" ]; then
        le "$(med this 2)" "$(awk -v b="$(med base 2)" 'BEGIN { print b * 1.1 + 0.5 }')" || echo "  (advisory) frameMs p99 above the older build's"
    else
        check "frameMs p99 within 10% of the older build's" le "$(med this 2)" "$(awk -v b="$(med base 2)" 'BEGIN { print b * 1.1 + 0.5 }')"
    fi
else
    read -r p99 calls <<<"$(ride_figures this "$GAME")"
    echo "  frameMs p99 $p99, drawCallsMax $calls"
    check "the ride reports its frame figures" have "$p99$calls"
fi

summary
[ "$E2E_FAILED" -eq 0 ]
