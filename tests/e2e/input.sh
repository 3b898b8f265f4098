#!/usr/bin/env bash
# End-to-end check of the input path a player's devices take: real X events from xdotool into the window.
# A click whose press and release fall between two frames still presses a control; the arrow keys move the
# focus and Enter presses it; Escape is a screen's back control and pauses a run.
#
#   tests/e2e/input.sh            build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep reports and screenshots in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-input.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

echo "e2e input: output in $OUT"
ensure_game input

# play NAME "XDOTOOL STEPS" ARGS...: runs the game in a fresh virtual screen for a fixed number of frames,
# sends the xdotool steps once its window is up, and leaves NAME.json (the report) in OUT.
play() {
    local name=$1 steps=$2 try
    shift 2
    for try in 1 2 3; do
        play_once "$name" "$steps" "$@"
        # Two virtual screens started at once can pick the same display number; that run never opens a window.
        grep -q "cannot open the display" "$OUT/$name.log" || break
    done
}

play_once() {
    local name=$1 steps=$2
    shift 2
    rm -f "$OUT/$name.json"
    STEPS=$steps REPORT="$OUT/$name.json" xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
        "$GAME" --mute --report "$REPORT" "$@" &
        pid=$!
        wid=""
        for _ in $(seq 1 100); do
            wid=$(xdotool search --name "^Gallop$" 2>/dev/null | head -n 1)
            [ -n "$wid" ] && break
            sleep 0.1
        done
        sleep 1.5
        if [ -n "$wid" ]; then
            xdotool windowactivate --sync "$wid" 2>/dev/null || xdotool windowfocus "$wid" 2>/dev/null
            eval "$STEPS"
        fi
        wait "$pid"
    ' bash "$@" >"$OUT/$name.log" 2>&1
}

json() { jq -r "$2" "$1" 2>/dev/null; }

echo
echo "real X events"
# The menu checks play as a player who answered the consent question at an earlier launch.
for d in d1 d2; do
    mkdir -p "$OUT/$d"
    echo '{"ints":{"ConsentAccepted":1},"floats":{}}' >"$OUT/$d/prefs.json"
done
# The shop button's centre in a 1280x720 window (y down): x 540, y 570. xdotool's click sends the press and the
# release back to back, so both land between two frames.
play quick-click 'xdotool mousemove --window "$wid" 540 570 click 1; sleep 1' --frames 600 --data-dir "$OUT/d1"
check "a click between two frames presses the shop button" test "$(json "$OUT/quick-click.json" .scene)" = "Store"

play focus-keys 'xdotool key Down; sleep 0.3; xdotool key Down; sleep 0.3; xdotool key Right; sleep 0.3; xdotool key Return; sleep 1' \
    --frames 600 --data-dir "$OUT/d2"
check "arrow keys move the focus and Enter presses it (horses)" test "$(json "$OUT/focus-keys.json" .scene)" = "HorseSelection"

play escape-back 'xdotool key Escape; sleep 1' --frames 600 --scene Store --data-dir "$OUT/d3"
check "Escape is the shop's back control" test "$(json "$OUT/escape-back.json" .scene)" = "MainMenu"

# The autopilot rides, so the run neither needs a tap nor ends at the first obstacle.
play escape-pause 'sleep 1; xdotool key Escape; sleep 1' --frames 600 --autoplay --scene "Game Play" --data-dir "$OUT/d4"
check "Escape pauses a run" test "$(json "$OUT/escape-pause.json" .gameState)" = "Pause"

# A pause may put an advertising card up, and the key that closes a card does nothing else: wait it out (4 s).
play escape-resume 'sleep 1; xdotool key Escape; sleep 5; xdotool key Escape; sleep 1' --frames 900 --autoplay \
    --scene "Game Play" --data-dir "$OUT/d5"
check "Escape resumes from the pause dialog" test "$(json "$OUT/escape-resume.json" .gameState)" = "Playing"
# Paused for a second either way; the resumed run then rides on to the last frame.
check "the resumed run goes further than the paused one" \
    test "$(json "$OUT/escape-resume.json" .dist)" -gt "$(( $(json "$OUT/escape-pause.json" .dist) + 8 ))"

summary
[ "$E2E_FAILED" -eq 0 ]
