#!/usr/bin/env bash
# End-to-end checks of the run's displays and living scenery in the real window: the pause panel in flight and at
# rest (one dialog, its card following the panel), the failure dialog with the game-over popup's score, the
# scenery moving while the horse stands still, the tuning panel behind its developer key, and a pause when another
# window takes the focus (real X events through xdotool), after which the distance stays put.
#
#   tests/e2e/displays.sh         build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep screenshots and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-displays.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

echo "e2e displays: output in $OUT"
ensure_game displays

ui() { jq -r "[.ui[] | select(.name==\"$2\")] | first | $3" "$1" 2>/dev/null; }

# How many controls of a report's ui list lie under its advertising banner.
under_banner() {
    jq '[.ui[] | select(.kind=="banner")] as $b
        | [.ui[] | select(.kind=="button") | . as $c
           | select($b | any(.x < $c.x + $c.w and $c.x < .x + .w and .y < $c.y + $c.h and $c.y < .y + .h))] | length' "$1" 2>/dev/null
}

# Pixel colour (0..255 grey) of one point of a picture, y down.
grey_at() { "$IM_CONVERT" "$1" -colorspace Gray -format "%[fx:int(255*p{$2,$3})]" info: 2>/dev/null; }

# Fraction of changed pixels inside a rectangle WxH+X+Y (y down).
changed_in() {
    "$IM_CONVERT" "$1" -crop "$3" +repage "$OUT/a.png"
    "$IM_CONVERT" "$2" -crop "$3" +repage "$OUT/b.png"
    png_changed "$OUT/a.png" "$OUT/b.png"
}

echo
echo "pause panel"
# The autopilot rides; P pauses at 300 (no advertising card this soon after launch); the panel then flies in
# for 0.8 s.
cat >"$OUT/pause.txt" <<'SCRIPT'
300 key P
SCRIPT
rm -rf "$OUT/d-pause"
in_window --frames 321 --seed 3 --scene "Game Play" --autoplay --input "$OUT/pause.txt" --mute --data-dir "$OUT/d-pause" \
    --screenshot 320:"$OUT/pause-flight.png" --report "$OUT/pause-flight.json" >"$OUT/pause-flight.log" 2>&1
rm -rf "$OUT/d-pause"
in_window --frames 420 --seed 3 --scene "Game Play" --autoplay --input "$OUT/pause.txt" --mute --data-dir "$OUT/d-pause" \
    --screenshot 320:"$OUT/pause-flight-2.png" --screenshot 410:"$OUT/pause-rest.png" --report "$OUT/pause-rest.json" >"$OUT/pause-rest.log" 2>&1
check "pause runs exit cleanly" test -s "$OUT/pause-flight.json" -a -s "$OUT/pause-rest.json"
check "paused: one dialog and its panel" test "$(jq -c '[.ui[] | select(.kind=="dialog" or .kind=="panel") | .name]' "$OUT/pause-rest.json")" = '["PauseDialogue","PauseScreen"]'
flight_x=$(ui "$OUT/pause-flight.json" PauseScreen .x)
rest_x=$(ui "$OUT/pause-rest.json" PauseScreen .x)
echo "       card's left edge: in flight $flight_x, at rest $rest_x"
# The flight counts real seconds, so where it is at a given frame depends on the machine; off its place it is.
off=$(jq -r '[.ui[] | select(.name=="PauseScreen")] | first | .stage | ((.[0] + 20) | fabs) + ((.[1] - 20) | fabs)' "$OUT/pause-flight.json")
check "in flight the panel is off its place ($off units)" ge "$off" 0.05
check "in flight the card follows the panel" test "$flight_x" != "$rest_x"
rest_w=$(ui "$OUT/pause-rest.json" PauseScreen .w)
check "at rest the card stands in the middle" test "$rest_x" = "$(awk -v w="$rest_w" 'BEGIN { print (1280 - w) / 2 }')"
check "at rest the panel is at its stage position" test "$(ui "$OUT/pause-rest.json" PauseScreen '.stage | map(tostring) | join(",")')" = "-20,20,2"
check "the card's buttons are on it" test "$(ui "$OUT/pause-rest.json" ResumeButton .x)" = 480
changed=$(png_changed "$OUT/pause-flight.png" "$OUT/pause-rest.png")
check "the card moves between flight and rest ($changed changed)" ge "$changed" 0.05
# At rest the card (dark navy) covers the middle under its buttons; in flight that spot shows the dimmed track.
check "at rest the middle of the screen is the card" le "$(grey_at "$OUT/pause-rest.png" 640 570)" 45
check "the pause logs no errors" test "$(json "$OUT/pause-rest.json" '.errors | length')" = 0
check "paused: the banner is listed with its rectangle" test "$(jq -c '[.ui[] | select(.kind=="banner") | [.x, .y, .w, .h]]' "$OUT/pause-rest.json")" = '[[280,6,720,64]]'
check "paused: no control lies under the banner" test "$(under_banner "$OUT/pause-rest.json")" = 0

echo
echo "resume"
cat >"$OUT/resume.txt" <<'SCRIPT'
240 key P
400 key Escape
SCRIPT
rm -rf "$OUT/d-resume"
in_window --frames 520 --seed 3 --scene "Game Play" --autoplay --input "$OUT/resume.txt" --mute --data-dir "$OUT/d-resume" \
    --screenshot 412:"$OUT/resume-out.png" --report "$OUT/resume.json" >"$OUT/resume.log" 2>&1
check "Escape resumes through the panel: the run plays on" test "$(json "$OUT/resume.json" .gameState)" = Playing
check "after the fly-out no dialog or panel is left" test "$(jq '[.ui[] | select(.kind=="dialog" or .kind=="panel")] | length' "$OUT/resume.json")" = 0

echo
echo "game-over popup"
# Developer mode: F9 ends the run; the failure comes a second later (no advertising card this soon after launch).
cat >"$OUT/fail.txt" <<'SCRIPT'
30 press 640 300
33 release 640 300
150 key F9
SCRIPT
rm -rf "$OUT/d-fail"
in_window --frames 330 --seed 3 --scene "Game Play" --input "$OUT/fail.txt" --mute --verbose --data-dir "$OUT/d-fail" \
    --screenshot 320:"$OUT/popup.png" --report "$OUT/popup.json" >"$OUT/popup.log" 2>&1
check "the run failed" test "$(json "$OUT/popup.json" .gameState)" = GameOver
check "failure: one dialog and the popup" test "$(jq -c '[.ui[] | select(.kind=="dialog" or .kind=="popup") | .name]' "$OUT/popup.json")" = '["GameFailDialogue","GameOverPopup"]'
popup_text=$(ui "$OUT/popup.json" GameOverPopup .text)
check "the popup reads Score, a line break and a number" grep -qzP '^Score\n[0-9]+\n?$' <(printf '%s\n' "$popup_text")
check "the failure dialog's restart is live" test "$(ui "$OUT/popup.json" RestartButton .interactable)" = true
check "failure: the banner is up and no control lies under it" test "$(jq '[.ui[] | select(.kind=="banner")] | length' "$OUT/popup.json"),$(under_banner "$OUT/popup.json")" = 1,0

# Enter on the failure dialog restarts: its focus starts on RESTART, and the free resurrect charge is kept. A Down
# press first shows the focus ring (taken as a picture).
cat >"$OUT/fail-enter.txt" <<'SCRIPT'
30 press 640 300
33 release 640 300
150 key F9
260 key Down
280 key Enter
SCRIPT
rm -rf "$OUT/d-enter"
in_window --frames 330 --seed 3 --scene "Game Play" --input "$OUT/fail-enter.txt" --mute --verbose --data-dir "$OUT/d-enter" \
    --screenshot 275:"$OUT/fail-focus.png" --report "$OUT/fail-enter.json" >"$OUT/fail-enter.log" 2>&1
check "Enter on the failure dialog restarts the run" test "$(json "$OUT/fail-enter.json" .gameState)" = Start
check "... without spending the resurrect charge" test "$(json "$OUT/fail-enter.json" '.prefs.UpgradeRessurect // 1')" = 1
check "... and without carrying the run on" test "$(json "$OUT/fail-enter.json" '.prefs.isRestart // 0')" = 0

echo
echo "living scenery"
# No tap: the horse and the camera stand still, so what moves between the two pictures is the scenery (and the
# pulsing sign in the middle, which the compared strips leave out).
rm -rf "$OUT/d-still"
in_window --frames 200 --seed 3 --scene "Game Play" --mute --data-dir "$OUT/d-still" \
    --screenshot 120:"$OUT/scenery-1.png" --screenshot 180:"$OUT/scenery-2.png" --report "$OUT/still.json" >"$OUT/still.log" 2>&1
left=$(changed_in "$OUT/scenery-1.png" "$OUT/scenery-2.png" 360x420+0+100)
right=$(changed_in "$OUT/scenery-1.png" "$OUT/scenery-2.png" 360x420+920+100)
sky=$(changed_in "$OUT/scenery-1.png" "$OUT/scenery-2.png" 1280x150+0+0)
echo "       changed while standing: left $left, right $right, sky $sky"
check "the scenery moves while the horse stands still" ge "$(awk -v a="$left" -v b="$right" -v c="$sky" 'BEGIN{print a+b+c}')" 0.004
check "the 3D texts are in the report" test "$(jq -c '[.ui[] | select(.kind=="text3d") | .name] | index("coinText") != null' "$OUT/still.json")" = true
check "the tuning panel stays closed without the developer key" test "$(json "$OUT/still.json" '.errors | length')" = 0

echo
echo "tuning panel"
cat >"$OUT/tune.txt" <<'SCRIPT'
20 key Tab
40 press 700 700
44 release 700 700
SCRIPT
rm -rf "$OUT/d-tune"
in_window --frames 60 --seed 3 --scene "Game Play" --input "$OUT/tune.txt" --mute --verbose --data-dir "$OUT/d-tune" \
    --screenshot 58:"$OUT/tuning.png" --report "$OUT/tune.json" >"$OUT/tune.log" 2>&1
check "Tab opens the tuning panel in developer mode" grep -q "tuning panel open" "$OUT/d-tune/gallop.log"
check "a press on the panel's slider does not start the run" test "$(json "$OUT/tune.json" .gameState)" = Start

echo
echo "focus"
# Real X events: the game's window takes the focus, then another window does. The run pauses, and the distance
# shown stays the same from then on; giving the focus back does not resume it.
rm -rf "$OUT/d-focus"
cat >"$OUT/focus.sh" <<SCRIPT
"$GAME" --frames 960 --seed 3 --scene "Game Play" --autoplay --mute --verbose --data-dir "$OUT/d-focus" \
    --screenshot 720:"$OUT/focus-1.png" --screenshot 900:"$OUT/focus-2.png" --report "$OUT/focus.json" >"$OUT/focus.log" 2>&1 &
game=\$!
source "\$XPLAY_LIB"
win=\$(find_window 5)
sleep 3
xdotool windowfocus "\$win"
sleep 3
xmessage -geometry 320x90+40+40 "another window" &
other=\$!
for i in \$(seq 1 50); do msg=\$(xdotool search --name '^xmessage\$' 2>/dev/null | tail -1); [ -n "\$msg" ] && break; sleep 0.1; done
xdotool windowraise "\$msg" windowfocus "\$msg"
sleep 3
xdotool windowfocus "\$win"
wait \$game
kill \$other 2>/dev/null
SCRIPT
if command -v xdotool >/dev/null && command -v xmessage >/dev/null; then
    on_screen bash "$OUT/focus.sh"
    check "another window taking the focus pauses the run" test "$(json "$OUT/focus.json" .gameState)" = Pause
    check "the pause came from the focus loss" grep -q "window lost focus: pause" "$OUT/d-focus/gallop.log"
    check "the run had ridden before the pause" ge "$(json "$OUT/focus.json" .dist)" 4
    check "the distance stays put while the focus is away" test "$(changed_in "$OUT/focus-1.png" "$OUT/focus-2.png" 250x70+24+20)" = 0.0000
else
    fail "xdotool and xmessage are needed for the focus check"
fi

summary
[ "$E2E_FAILED" -eq 0 ]
