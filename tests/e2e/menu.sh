#!/usr/bin/env bash
# End-to-end check of the front door in the real window, driven by real X events (xdotool key presses and
# clicks, as a player's): a first launch answers the consent question, visits the shop and the horse selection,
# meets the rate dialog at the third opening, lowers the music in the settings, starts a run, goes home and leaves
# through the exit card; a second launch skips the question, keeps the volume and counts the openings. Sound is
# recorded from a private PulseAudio server: the menu is quieter after the music is turned down. The consent
# dialog, the menu, the rate dialog, the settings panel and the exit card are captured from the screen.
#
#   tests/e2e/menu.sh             build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep screenshots, recordings and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-menu.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/pulse.sh
source "$HERE/lib/pulse.sh"

echo "e2e menu: output in $OUT"
ensure_game menu


# Where a control is, from a report's "ui" list: the centre in window pixels (y down, as X counts), the first
# control whose name matches the pattern.
ui_at() {
    jq -r --arg re "$2" '[.ui[] | select(.name | test($re))][0] | "\((.x + .w / 2) | floor) \((720 - .y - .h / 2) | floor)"' "$1"
}

# Reference layouts, from short headless runs: the same 1280x720 pixels the window has.
D_REF="$OUT/d-ref"
rm -rf "$D_REF"
"$GAME" --headless --frames 3 --data-dir "$D_REF" --report "$OUT/ref-consent.json" >/dev/null 2>&1
echo '{"ints":{"ConsentAccepted":1},"floats":{}}' >"$D_REF/prefs.json"
"$GAME" --headless --frames 3 --data-dir "$D_REF" --report "$OUT/ref-menu.json" >/dev/null 2>&1
settings_at=$(ui_at "$OUT/ref-menu.json" '^SettingsButton$')
printf '5 press %s\n7 release %s\n' "$(echo "$settings_at" | awk '{print $1, 720 - $2}')" "$(echo "$settings_at" | awk '{print $1, 720 - $2}')" >"$OUT/ref-settings.txt"
"$GAME" --headless --frames 12 --data-dir "$D_REF" --input "$OUT/ref-settings.txt" --report "$OUT/ref-settings.json" >/dev/null 2>&1
"$GAME" --headless --frames 3 --scene Store --data-dir "$D_REF" --report "$OUT/ref-store.json" >/dev/null 2>&1
check "the reference layouts name the controls" test -n "$(ui_at "$OUT/ref-consent.json" '^Yes$')" -a \
    "$(json "$OUT/ref-settings.json" '[.ui[] | select(.name == "MusicVolumeDown")] | length')" = 1

# A virtual screen of our own, so xdotool and the game share it.
xvfb_start

GAME_PID=
WID=
# launch NAME ARGS...: starts the game in the background and waits for its window.
launch() {
    local name=$1
    shift
    "$GAME" "$@" --report "$OUT/$name.json" >"$OUT/$name.log" 2>&1 &
    GAME_PID=$!
    WID=$(find_window 10)
    # The first frames: the window is up and drawn.
    sleep 1.5
    [ -n "$WID" ] && xdotool windowfocus "$WID" 2>/dev/null
    [ -n "$WID" ]
}

# Real key presses, held a tenth of a second so the game sees both edges in separate frames.
key() {
    xdotool keydown "$1"
    sleep 0.1
    xdotool keyup "$1"
    sleep "${2:-0.4}"
}

# click X Y: a real click at window pixels (y down).
click() {
    xdotool mousemove --window "$WID" "$1" "$2"
    sleep 0.1
    xdotool mousedown 1
    sleep 0.1
    xdotool mouseup 1
    sleep "${3:-0.5}"
}

click_ui() {
    local at
    at=$(ui_at "$1" "$2")
    # shellcheck disable=SC2086
    click $at "${3:-0.5}"
}

shot() { import -window root "$OUT/$1.png" 2>/dev/null; }

# wait_exit SECONDS: the game's exit code, or 124 if it is still running then (it is stopped).
wait_exit() {
    local i
    for i in $(seq $(($1 * 20))); do
        if ! kill -0 "$GAME_PID" 2>/dev/null; then
            wait "$GAME_PID"
            return $?
        fi
        sleep 0.05
    done
    kill "$GAME_PID" 2>/dev/null
    wait "$GAME_PID" 2>/dev/null
    return 124
}

since() { awk -v a="$1" -v b="$(date +%s.%N)" 'BEGIN { printf "%.2f", b - a }'; }
# rms_between FILE FROM TO: RMS amplitude of the recording between two offsets in seconds.
rms_between() {
    sox "$1" -n trim "$2" "=$3" remix 1 stat 2>&1 | awk '/RMS +amplitude/{print $3}'
}

D="$OUT/d-menu"
rm -rf "$D"
if ! pulse_start; then
    fail "PulseAudio server for the sound checks"
fi

echo
echo "first launch"
pulse_record "$OUT/first.wav"
T0=$(date +%s.%N)
if launch first --data-dir "$D"; then
    pass "the window opens on the menu"
else
    fail "the window opens on the menu"
fi
shot consent
click_ui "$OUT/ref-consent.json" '^Yes$' 1.0
# The menu with its music at full volume, nothing else playing.
A1=$(since "$T0")
sleep 2.5
A2=$(since "$T0")
shot menu
click_ui "$OUT/ref-menu.json" '^StoreButton$' 1.0
shot shop
# The shop's own back control (Escape presses it on every screen that has one).
key Escape 1.0
click_ui "$OUT/ref-menu.json" '^HorseSelectionButton$' 1.0
shot horses
# The horse selection's back control leads to the shop, whose own back control leads to the menu.
key Escape 1.0
key Escape 1.2
# The third opening of the menu: the rate dialog.
shot rate
key Escape 0.8
click_ui "$OUT/ref-menu.json" '^SettingsButton$' 0.8
# Seven steps down: music at 30.
for _ in 1 2 3 4 5 6 7; do
    click_ui "$OUT/ref-settings.json" '^MusicVolumeDown$' 0.25
done
key Up 0.3
shot settings
B1=$(since "$T0")
sleep 2.5
B2=$(since "$T0")
# Escape presses DONE; the panel closes and no exit card comes of it.
key Escape 0.8
# Enter presses START (focused by default); the start's interstitial closes by itself after four seconds.
key Return 5.0
shot run
key space 1.0
# The pause shows its interstitial first; a click closes it once it may be skipped (after a second).
key p 1.5
click 640 100 0.8
# The pause dialog's home button (Backspace) goes back to the menu: its fourth opening.
key BackSpace 1.5
key Escape 0.8
shot exit
click 770 465 0.5
wait_exit 10
code=$?
pulse_record_stop
check "leaving from the exit card ends the game with exit code 0 (got $code)" test "$code" -eq 0
R="$OUT/first.json"
check "the report is written at exit" test -s "$R"
echo "       ad requests: $(json "$R" '.adRequests | join(", ")')"
check "the consent answer started the service with consent" test "$(json "$R" '.ads.consent')" = true
check "nothing was started before the answer (first request is the menu's banner)" test "$(json "$R" '.adRequests[0]')" = banner
check "the start button's interstitial was asked for" test "$(json "$R" '[.adRequests[] | select(. == "interstitial 5")] | length')" = 1
check "one exit card, after the home button's return" test "$(json "$R" '[.adRequests[] | select(. == "exit ad")] | length')" = 1
check "the menu opened four times (RateUs 4)" test "$(json "$R" '.prefs.RateUs')" = 4
check "the rate dialog was answered 'not now' (rateus 0)" test "$(json "$R" '.prefs.rateus')" = 0
check "the music volume is saved at 30" test "$(json "$R" '.prefs["settings.musicVolume"]')" = 30
check "the consent is saved" test "$(json "$R" '.prefs.ConsentAccepted')" = 1
check "the run was played on the way (scene loads: $(json "$R" .sceneLoads))" ge "$(json "$R" .sceneLoads)" 7
check "the progress file is on disk" test -s "$D/prefs.json"
check "no errors in the first launch" test "$(json "$R" '.errors | length')" = 0

echo
echo "second launch"
pulse_record "$OUT/second.wav"
T1=$(date +%s.%N)
launch second --data-dir "$D"
C1=$(since "$T1")
sleep 2.5
C2=$(since "$T1")
shot menu-again
click_ui "$OUT/ref-menu.json" '^PrivacyPolicyButtonClicked$' 0.8
key Escape 0.8
# The card's focus starts on Stay: Right moves it to Leave.
key Right 0.3
key Return 0.5
wait_exit 10
code=$?
pulse_record_stop
R2="$OUT/second.json"
check "Escape, Right, Enter on the exit card leaves with exit code 0 (got $code)" test "$code" -eq 0
check "no consent question at the second launch" test "$(json "$R2" '[.ui[] | select(.name == "dilog")] | length')" = 0
check "the service started at once with consent" test "$(json "$R2" '.adRequests | index("start consent")')" != null
check "the openings are counted across launches (RateUs 5)" test "$(json "$R2" '.prefs.RateUs')" = 5
check "the music volume is kept (30)" test "$(json "$R2" '.settings.musicVolume')" = 30
check "PRIVACY hands the fixed address to the system's opener" test "$(json "$R2" '.webPages | join(" ")')" = "https://gallop.example.com/privacy"
if ! command -v xdg-open >/dev/null; then
    check "without a browser opener: one log line, and the game goes on" test \
        "$(json "$R2" '[.errors[] | select(test("could not open https://gallop.example.com/privacy"))] | length') $(json "$R2" '.errors | length')" = "1 1"
fi
pulse_stop

echo
echo "full screen"
D_FS="$OUT/d-fullscreen"
rm -rf "$D_FS"
mkdir -p "$D_FS"
echo '{"ints":{"ConsentAccepted":1},"floats":{}}' >"$D_FS/prefs.json"
launch f11 --data-dir "$D_FS" --size 960x540 --mute
key F11 1.0
key Escape 0.8
key Return 0.5
wait_exit 10
check "F11 fills the screen and is saved as the setting" test \
    "$(json "$OUT/f11.json" '"\(.window.width)x\(.window.height) \(.prefs["settings.fullscreen"])"')" = "1280x720 1"
"$GAME" --frames 30 --size 960x540 --mute --data-dir "$D_FS" --report "$OUT/fs-next.json" >/dev/null 2>&1
check "the next launch opens full screen" test "$(json "$OUT/fs-next.json" '"\(.window.width)x\(.window.height)"')" = 1280x720
"$GAME" --frames 30 --size 960x540 --windowed --mute --data-dir "$D_FS" --report "$OUT/fs-windowed.json" >/dev/null 2>&1
check "--windowed opens a window for that launch only" test \
    "$(json "$OUT/fs-windowed.json" '"\(.window.width)x\(.window.height) \(.prefs["settings.fullscreen"])"')" = "960x540 1"

rms_a=$(rms_between "$OUT/first.wav" "$(awk -v t="$A1" 'BEGIN{print t + 0.3}')" "$A2")
rms_b=$(rms_between "$OUT/first.wav" "$(awk -v t="$B1" 'BEGIN{print t + 0.3}')" "$B2")
rms_c=$(rms_between "$OUT/second.wav" "$(awk -v t="$C1" 'BEGIN{print t + 0.3}')" "$C2")
echo "       menu music RMS: full volume ${rms_a:-none}, turned down ${rms_b:-none}, next launch ${rms_c:-none}"
check "the menu plays music" ge "${rms_a:-0}" 0.01
check "turning the music down makes the menu quieter at once (${rms_b:-none} < half of ${rms_a:-none})" awk -v a="${rms_a:-0}" -v b="${rms_b:-1}" 'BEGIN { exit !(b > 0 && b < a * 0.5) }'
check "the next launch is as quiet" awk -v a="${rms_a:-0}" -v c="${rms_c:-1}" 'BEGIN { exit !(c > 0 && c < a * 0.5) }'

echo
echo "screenshots"
for s in consent menu rate settings exit; do
    sd=$(png_stddev "$OUT/$s.png")
    check "$s: a real picture (stddev ${sd:-none})" ge "${sd:-0}" 0.05
done
# Each dialog changes the picture against the plain menu.
for s in consent rate settings exit; do
    changed=$(png_changed "$OUT/menu.png" "$OUT/$s.png")
    check "$s differs from the plain menu ($changed of the pixels)" ge "$changed" 0.2
done

xvfb_stop
summary
[ "$E2E_FAILED" -eq 0 ]
