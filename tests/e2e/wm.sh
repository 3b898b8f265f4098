#!/usr/bin/env bash
# End-to-end checks of the window under a real window manager (openbox) with real X events: the window and its
# title bar inside the desktop's work area (smaller when the screen is), the run pausing whenever nobody can play
# it (minimised, another desktop, a full-screen window over it, a frame after the process was stopped), the
# window answering a signal, a close or its return at once in any state, and every way out of a run (the close
# button, the window manager's close, SIGTERM, SIGINT, SIGHUP) booking the run's coins once.
#
#   tests/e2e/wm.sh               build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep screenshots, logs and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-wm.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

echo "e2e wm: output in $OUT"
# The window manager and its remote control are needed here only; installed when missing, as .ci/run does.
need=()
command -v openbox >/dev/null || need+=(openbox)
command -v wmctrl >/dev/null || need+=(wmctrl)
if [ ${#need[@]} -gt 0 ]; then
    echo "e2e wm: installing ${need[*]}"
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi
need_tools wm "openbox wmctrl xdotool x11-utils jq" openbox wmctrl xdotool xprop xwininfo import jq
ensure_game wm

json() { jq -r "$2" "$1" 2>/dev/null; }

# One launch in a fresh virtual screen with openbox managing it. session NAME SCREEN STEPS GAME-ARGS...: once the
# window is up, framed and has ridden a little, STEPS runs (bash, with $pid and $wid); the game is then given 20 s
# to end by itself. Leaves OUT/NAME.json (report), NAME.log, NAME.rc (exit code, or "hung"), NAME.d (data dir).
cat >"$OUT/session.sh" <<'SESSION'
set -u
# Job control on: background runs then get SIGINT like any other signal instead of having it ignored.
set -m
name=$1 steps=$2
shift 2
source "$XPLAY_LIB"
wm_start "$name"

# What a step can use.
since_ms() { echo $(( ($(date +%s%N) - $1) / 1000000 )); }
# ends_within NAME: waits up to 10 s for the game to end; writes how long it took (ms) to OUT/NAME.ms.
ends_within() {
    local t0 i
    t0=$(date +%s%N)
    for i in $(seq 1 1000); do kill -0 "$pid" 2>/dev/null || break; sleep 0.01; done
    since_ms "$t0" >"$OUT/$1.ms"
}
# geometry NAME: the window's own area (x y w h), its frame (left right top bottom) and the work area (x y w h).
geometry() {
    # xwininfo's absolute corner is the window's own area; xdotool's adds the frame's offset again.
    local X Y WIDTH HEIGHT frame work
    X=$(xwininfo -id "$wid" | awk '/Absolute upper-left X/ {print $4}')
    Y=$(xwininfo -id "$wid" | awk '/Absolute upper-left Y/ {print $4}')
    WIDTH=$(xwininfo -id "$wid" | awk '/Width:/ {print $2}')
    HEIGHT=$(xwininfo -id "$wid" | awk '/Height:/ {print $2}')
    frame=$(xprop -id "$wid" _NET_FRAME_EXTENTS | sed 's/.*= //; s/,//g')
    work=$(xprop -root _NET_WORKAREA | sed 's/.*= //; s/,//g' | awk '{print $1, $2, $3, $4}')
    echo "$X $Y $WIDTH $HEIGHT $frame $work" >"$OUT/$1.geom"
}
shot() { import -window root "$OUT/$1.png" 2>/dev/null; }

rm -rf "$OUT/$name.d" "$OUT/$name.json"
# The signals as from a terminal, however the checks were started (see lib/with-signals).
"$WITH_SIGNALS" "$GAME" --data-dir "$OUT/$name.d" --report "$OUT/$name.json" --mute --verbose "$@" >"$OUT/$name.log" 2>&1 &
pid=$!
wid=$(find_window 10 "$pid")
sleep 3
if [ -n "$wid" ]; then
    eval "$steps"
fi
rc=hung
for _ in $(seq 1 200); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$pid" 2>/dev/null; then
    kill -9 "$pid" 2>/dev/null
    wait "$pid" 2>/dev/null
else
    wait "$pid"
    rc=$?
fi
echo "$rc" >"$OUT/$name.rc"
wm_stop
SESSION

session() {
    local name=$1 screen=$2 steps=$3 try
    shift 3
    for try in 1 2 3; do
        OUT=$OUT GAME=$GAME xvfb-run -a -s "-screen 0 ${screen}x24" bash "$OUT/session.sh" "$name" "$steps" "$@" \
            >"$OUT/$name.session.log" 2>&1
        # Two virtual screens started at once can pick the same display number; that run never opens a window.
        grep -q "cannot open the display" "$OUT/$name.log" 2>/dev/null || break
    done
}

RIDE=(--scene "Game Play" --autoplay --seed 3)

# The frame (title bar, borders) of the window lies inside the work area: geometry file of a session.
frame_inside() {
    read -r x y w h l r t b wx wy ww wh <"$OUT/$1.geom"
    [ "$((x - l))" -ge "$wx" ] && [ "$((y - t))" -ge "$wy" ] && [ "$((x + w + r))" -le "$((wx + ww))" ] &&
        [ "$((y + h + b))" -le "$((wy + wh))" ]
}

# The coins of the run the session ended: booked, and booked once (the balance started at 0).
booked_once() {
    local booked total collected
    booked=$(json "$OUT/$1.json" '.coinsBooked')
    total=$(json "$OUT/$1.d/prefs.json" '.ints.TotalCoins // 0')
    collected=$(json "$OUT/$1.json" '.coinsCollected')
    echo "    $1: $collected coins picked up, $booked booked, $total saved"
    [ -n "$booked" ] && [ "$booked" -gt 0 ] && [ "$booked" = "$total" ] && [ "$booked" = "$collected" ]
}

echo
echo "placement"
for case in 1280x720 1024x600 1920x1080; do
    session "place-$case" "$case" 'sleep 1; geometry place-'"$case"'; kill -TERM $pid' --scene MainMenu
    check "$case: the window's frame and title bar lie in the work area ($(cat "$OUT/place-$case.geom" 2>/dev/null))" \
        frame_inside "place-$case"
done
read -r _ _ w h _ <"$OUT/place-1920x1080.geom"
check "1920x1080: the asked 1280x720, not shrunk (${w}x$h)" test "${w}x$h" = 1280x720
read -r _ _ w h _ <"$OUT/place-1024x600.geom"
check "1024x600: smaller than asked, to fit (${w}x$h)" test "$w" -lt 1024 -a "$h" -lt 600

echo
echo "nobody at the window: the run pauses"
# Each way of taking the window away, then the window brought back; the run stays paused after it.
declare -A AWAY=(
    [minimise]='xdotool windowminimize $wid; sleep 1.5; wmctrl -i -a $wid; sleep 0.6; shot minimise-back'
    [desktop]='wmctrl -s 1; sleep 1.5; wmctrl -s 0; wmctrl -i -a $wid; sleep 0.6'
    [fullscreen]='xmessage -name cover -geometry 400x200 cover & cover=$!; sleep 0.8; wmctrl -r cover -b add,fullscreen; wmctrl -a cover; sleep 1.5; kill $cover; wmctrl -i -a $wid; sleep 0.6'
    [stopped]='kill -STOP $pid; sleep 1; kill -CONT $pid; sleep 1'
)
for way in minimise desktop fullscreen stopped; do
    session "away-$way" 1280x720 "${AWAY[$way]}"'; sleep 1.5; kill -TERM $pid' "${RIDE[@]}"
    check "$way: the run paused ($(json "$OUT/away-$way.json" .gameState))" test "$(json "$OUT/away-$way.json" .gameState)" = Pause
    check "$way: and had ridden before ($(json "$OUT/away-$way.json" .dist))" ge "$(json "$OUT/away-$way.json" .dist)" 2
done
check "stopped: the pause came from the frame gap" grep -q "frame gap: pause" "$OUT/away-stopped.d/gallop.log"
check "minimise: the pause came as the window went" grep -q "window lost focus: pause" "$OUT/away-minimise.d/gallop.log"

echo
echo "a paused run's frozen picture"
# P pauses at frame 240 and resumes at 480. While paused the 3D scene is drawn once and shown again (or the still
# window left as it was): two pictures 90 frames apart are the same. After the resume the scene is live at once:
# the ground in the lower left (clear of the card and the displays) moves between frames 482 and 510.
printf '240 key P\n480 key P\n' >"$OUT/freeze.txt"
session freeze 1280x720 ':' "${RIDE[@]}" --input "$OUT/freeze.txt" --frames 540 \
    --screenshot 330:"$OUT/freeze-330.png" --screenshot 420:"$OUT/freeze-420.png" \
    --screenshot 482:"$OUT/freeze-482.png" --screenshot 510:"$OUT/freeze-510.png"
region_changed() {
    "$IM_CONVERT" "$1" -crop "$3" +repage "$OUT/region-a.png"
    "$IM_CONVERT" "$2" -crop "$3" +repage "$OUT/region-b.png"
    png_changed "$OUT/region-a.png" "$OUT/region-b.png"
}
# Frames that showed the kept picture again, and frames that left the window as it was (a still card).
check "the pause reused its picture ($(json "$OUT/freeze.json" .stillFramesReused) frames shown again, $(json "$OUT/freeze.json" .framesKept) kept)" \
    ge "$(json "$OUT/freeze.json" '.stillFramesReused + (.framesKept // 0)')" 200
check "paused, the picture holds still ($(png_changed "$OUT/freeze-330.png" "$OUT/freeze-420.png") changed)" \
    test "$(png_changed "$OUT/freeze-330.png" "$OUT/freeze-420.png")" = 0.0000
moved=$(region_changed "$OUT/freeze-482.png" "$OUT/freeze-510.png" 250x200+0+450)
check "resumed, the scene is live at once ($moved of the lower left changed)" ge "$moved" 0.02
check "the ride went on after the resume" test "$(json "$OUT/freeze.json" .gameState)" = Playing

echo
echo "every way out books the run's coins once, at once in any state"
declare -A OUTS=(
    [close-button]='geometry close-button; read -r x y w h l r t b _ <"$OUT/close-button.geom"; xdotool mousemove $((x + w + r - 10)) $((y - t + 10)) click 1; ends_within close-button'
    [wm-close]='wmctrl -i -c $wid; ends_within wm-close'
    [term-minimised]='xdotool windowminimize $wid; sleep 1; kill -TERM $pid; ends_within term-minimised'
    [int-minimised]='xdotool windowminimize $wid; sleep 1; kill -INT $pid; ends_within int-minimised'
    [hup-minimised]='xdotool windowminimize $wid; sleep 1; kill -HUP $pid; ends_within hup-minimised'
    [close-minimised]='xdotool windowminimize $wid; sleep 1; wmctrl -i -c $wid; ends_within close-minimised'
    [term-desktop]='wmctrl -s 1; sleep 1; kill -TERM $pid; ends_within term-desktop'
)
for way in close-button wm-close term-minimised int-minimised hup-minimised close-minimised term-desktop; do
    session "$way" 1280x720 "${OUTS[$way]}" "${RIDE[@]}"
    ms=$(cat "$OUT/$way.ms" 2>/dev/null || echo none)
    check "$way: the game ended at once (${ms} ms, exit $(cat "$OUT/$way.rc"))" \
        test "$(cat "$OUT/$way.rc")" = 0 -a "$ms" != none -a "${ms/none/99999}" -lt 1000
    check "$way: the report was written" test -s "$OUT/$way.json"
    check "$way: the run's coins were booked once" booked_once "$way"
done

summary
[ "$E2E_FAILED" -eq 0 ]
