#!/usr/bin/env bash
# End-to-end check of the input path a player's devices take: real X events from xdotool into the window.
# A click whose press and release fall between two frames still presses a control; the arrow keys move the
# focus and Enter presses it; Escape is a screen's back control and pauses a run; with --verbose and --trace, each
# press says who took it.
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
# shellcheck source=lib/xplay.sh
source "$HERE/lib/xplay.sh"

echo "e2e input: output in $OUT"
ensure_game input

# play NAME "XDOTOOL STEPS" ARGS...: the game, silent, in a fresh virtual screen for a fixed number of frames; the
# steps run once its window is up; NAME.json (the report) is left in OUT.
play() {
    local name=$1 steps=$2
    shift 2
    xplay "$name" "$steps" --mute "$@"
}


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

# Who took each press: a real click on the shop button and a real key in the shop, named in the verbose log and in
# the trace's frames.
mkdir -p "$OUT/d6"
echo '{"ints":{"ConsentAccepted":1},"floats":{}}' >"$OUT/d6/prefs.json"
play taken 'xdotool mousemove --window "$wid" 540 570 click 1; sleep 1; xdotool key Escape; sleep 1' --frames 600 --verbose \
    --trace "$OUT/taken.jsonl" --data-dir "$OUT/d6"
check "the verbose log names the button that took a real click" grep -q "Pointer press taken by StoreButton" "$OUT/taken.log"
check "the verbose log names the control that took a real key" grep -q "Escape taken by " "$OUT/taken.log"
check "the trace has the click's frame with its taker" \
    test "$(jq -c 'select(.taken[]? | .event == "Pointer press" and .by == "StoreButton") | .frame' "$OUT/taken.jsonl" 2>/dev/null | wc -l)" -ge 1
check "the trace's input shows the key going down" \
    test "$(jq -c 'select(.input.pressed | index("Escape")) | .frame' "$OUT/taken.jsonl" 2>/dev/null | wc -l)" -ge 1
check "the click and the key brought the game back to the menu" test "$(json "$OUT/taken.json" .scene)" = "MainMenu"

summary
[ "$E2E_FAILED" -eq 0 ]
