#!/usr/bin/env bash
# End-to-end checks of what the window draws when little changes on it: the menu and the horse stand drawn only
# where something moved (each such frame drawn again whole over itself and compared, pixel for pixel), a paused
# run and the shop left on the window while their controls hold still, and the live scene on the very first frame
# after a pause ends or the focus comes back, with scripted input and with real X events under openbox.
#
#   tests/e2e/frames.sh           build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep screenshots, logs and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-frames.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/build.sh
source "$HERE/lib/build.sh"

echo "e2e frames: output in $OUT"
need_tools frames "openbox xdotool x11-utils imagemagick jq" openbox xdotool xprop xmessage import jq
ensure_game frames

json() { jq -r "$2" "$1" 2>/dev/null; }
in_window() { xvfb-run -a -s "-screen 0 1280x720x24" "$GAME" "$@"; }
consent() { rm -rf "$1"; mkdir -p "$1"; echo '{"ints":{"ConsentAccepted":1},"floats":{}}' >"$1/prefs.json"; }
# Pixels that differ (by more than a little) between two pictures, inside GEOMETRY (WxH+X+Y) when given.
differ() {
    local a=$1 b=$2 crop=${3:-}
    if [ -n "$crop" ]; then
        "$IM_CONVERT" "$a" -crop "$crop" +repage "$OUT/crop-a.png"
        "$IM_CONVERT" "$b" -crop "$crop" +repage "$OUT/crop-b.png"
        "$IM_COMPARE" -metric AE -fuzz 3% "$OUT/crop-a.png" "$OUT/crop-b.png" null: 2>&1 | cut -d' ' -f1
    else
        "$IM_COMPARE" -metric AE -fuzz 3% "$a" "$b" null: 2>&1 | cut -d' ' -f1
    fi
}

echo "drawn in parts"
# Keys move the focus around while the horse gallops and the clouds drift; every seventh frame drawn in parts is
# drawn again whole over itself and the two pictures compared.
cat >"$OUT/keys.txt" <<'SCRIPT'
60 key Right
100 key Down
140 key Down
180 key Up
220 key Right
260 key Left
SCRIPT
for screen in MainMenu HorseSelection; do
    consent "$OUT/d-$screen"
    GALLOP_CHECK_PARTS=1 in_window --scene "$screen" --frames 360 --mute --input "$OUT/keys.txt" --data-dir "$OUT/d-$screen" \
        --screenshot 300:"$OUT/$screen.png" --report "$OUT/$screen.json" >"$OUT/$screen.log" 2>&1
    check "$screen: frames drawn in parts ($(json "$OUT/$screen.json" .framesInParts) of 360)" \
        ge "$(json "$OUT/$screen.json" '.framesInParts // 0')" 200
    check "$screen: drawn in parts and drawn whole are the same picture ($(jq -c .partsCheck "$OUT/$screen.json" 2>/dev/null))" \
        test "$(json "$OUT/$screen.json" '.partsCheck.frames // 0')" -gt 20 -a "$(json "$OUT/$screen.json" '.partsCheck.differing')" = 0
done

# Full screen and back mid-way, from a smaller window: the copies follow the new sizes.
printf '120 key F11\n240 key F11\n' >"$OUT/f11.txt"
consent "$OUT/d-f11"
GALLOP_CHECK_PARTS=1 in_window --scene MainMenu --size 960x540 --frames 360 --mute --input "$OUT/f11.txt" --data-dir "$OUT/d-f11" \
    --report "$OUT/f11.json" >"$OUT/f11.log" 2>&1
code=$?
check "full screen and back: the menu goes on (exit $code), drawn in parts ($(json "$OUT/f11.json" .framesInParts))" \
    test "$code" = 0 -a "$(json "$OUT/f11.json" '.framesInParts // 0')" -gt 200
check "full screen and back: drawn in parts and drawn whole are the same picture ($(jq -c .partsCheck "$OUT/f11.json" 2>/dev/null))" \
    test "$(json "$OUT/f11.json" '.partsCheck.frames // 0')" -gt 20 -a "$(json "$OUT/f11.json" '.partsCheck.differing')" = 0

echo "kept still, live again at once (scripted)"
# P pauses at 240; the card flies in and then holds still; Enter (RESUME has the focus) goes on riding at 420.
cat >"$OUT/pause.txt" <<'SCRIPT'
240 key P
420 key Enter
SCRIPT
consent "$OUT/d-pause"
in_window --scene "Game Play" --autoplay --seed 3 --frames 480 --mute --input "$OUT/pause.txt" --data-dir "$OUT/d-pause" \
    --trace "$OUT/pause.jsonl" --report "$OUT/pause.json" >"$OUT/pause.log" 2>&1
resumed=$(jq -r 'select(.frame > 300 and .gameState == "Playing") | .frame' "$OUT/pause.jsonl" 2>/dev/null | head -n 1)
check "the run goes on after the pause (frame ${resumed:-?})" test -n "$resumed"
check "the still pause card was left on the window ($(json "$OUT/pause.json" .framesKept) frames not drawn)" \
    ge "$(json "$OUT/pause.json" '.framesKept // 0')" 100
if [ -n "$resumed" ]; then
    # The same launch again, with pictures: the frame before the run goes on, that frame and the next.
    consent "$OUT/d-pause"
    in_window --scene "Game Play" --autoplay --seed 3 --frames $((resumed + 3)) --mute --input "$OUT/pause.txt" \
        --data-dir "$OUT/d-pause" --screenshot $((resumed - 1)):"$OUT/resume-0.png" --screenshot "$resumed:$OUT/resume-1.png" \
        --screenshot $((resumed + 1)):"$OUT/resume-2.png" >"$OUT/resume.log" 2>&1
    # The card flies out as it always did; the run's distance and coins come back at once, top left, and the scene
    # left of the card moves on from the first frame to the next.
    check "the first frame of the ride again shows the run's displays" ge "$(differ "$OUT/resume-0.png" "$OUT/resume-1.png" 300x120+0+0)" 2000
    check "the first frame of the ride again is the live scene (it moves on the next)" \
        ge "$(differ "$OUT/resume-1.png" "$OUT/resume-2.png" 300x450+0+200)" 500
fi

echo "real X events under openbox"
cat >"$OUT/wm.sh" <<'WM'
set -u
source "$XPLAY_LIB"
wm_start wm
"$GAME" --scene "Game Play" --autoplay --seed 3 --mute --data-dir "$OUT/d-wm" --report "$OUT/wm.json" >"$OUT/wm.log" 2>&1 &
pid=$!
wid=$(find_window 10 "$pid")
sleep 3
xdotool windowactivate --sync "$wid" 2>/dev/null
xdotool key --window "$wid" p
sleep 1.5
import -window root "$OUT/wm-paused.png"
# Another window takes the focus over part of the game, and goes away again.
xmessage -geometry 300x80+40+40 other &
xm=$!
sleep 1
xdotool search --name '^xmessage$' windowactivate 2>/dev/null
sleep 1.5
import -window root "$OUT/wm-away.png"
kill "$xm" 2>/dev/null
wait "$xm" 2>/dev/null
xdotool windowactivate --sync "$wid" 2>/dev/null
sleep 0.15
import -window root "$OUT/wm-back.png"
xdotool key --window "$wid" Return
sleep 0.15
import -window root "$OUT/wm-ride-1.png"
sleep 0.3
import -window root "$OUT/wm-ride-2.png"
kill -TERM "$pid"
wait "$pid" 2>/dev/null
wm_stop
WM
consent "$OUT/d-wm"
OUT=$OUT GAME=$GAME xvfb-run -a -s "-screen 0 1280x720x24" bash "$OUT/wm.sh" >"$OUT/wm.run.log" 2>&1
# The game's part of the screen, below openbox's title bar and the other window, above the banner.
area=1280x460+0+160
check "out of focus, the pause card stays as it was" le "$(differ "$OUT/wm-paused.png" "$OUT/wm-away.png" "$area")" 200
check "back in focus, the whole picture is there at once (the other window's place drawn again)" \
    le "$(differ "$OUT/wm-paused.png" "$OUT/wm-back.png")" 200
check "Enter goes on riding: the run's displays are back at once" ge "$(differ "$OUT/wm-back.png" "$OUT/wm-ride-1.png" 300x120+0+20)" 2000
check "and the scene is live" ge "$(differ "$OUT/wm-ride-1.png" "$OUT/wm-ride-2.png" 300x450+0+220)" 500

summary
[ "$E2E_FAILED" -eq 0 ]
