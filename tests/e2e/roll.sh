#!/usr/bin/env bash
# End-to-end check of the roll's timing and of the save power inside a train, as a player meets them in the real
# window with real X events (xdotool):
# - the coach's roll prompt first says to wait, then turns to a red NOW;
# - a player who watches the screen for that NOW and presses Down a quarter of a second after it shows (the screen
#   polled as the eye would, the key sent by xdotool) rolls under the large barricade;
# - a horse that the save power carries into a train stays in sight, the car around it drawn see-through.
# The moments' frames come from the runs' reports ("feel"); the screenshots nearest after them are kept in OUT for a
# person to look at.
#
#   tests/e2e/roll.sh             build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep reports and screenshots in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-roll.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/xplay.sh
source "$HERE/lib/xplay.sh"

echo "e2e roll: output in $OUT"
ensure_game roll

have() { [ -n "$1" ] && [ "$1" != null ]; }

# Share of the pixels in a region (WxH+X+Y) within 15% of a colour.
share_of() { "$IM_CONVERT" "$1" -crop "$2" +repage -fuzz 15% -fill white -opaque "$3" -fill black +opaque white -format '%[fx:mean]' info: 2>/dev/null; }

# The prompt's sign at the top centre (1280x720), its red for NOW and its gold for the words before it.
PROMPT=640x66+320+178
NOW_RED='#E5484D'
CALM_GOLD='#FFC93C'
# The first large barricade of this seed's track is in the horse's lane, with nothing before it to get past.
SEED=2

echo
echo "the roll prompt, left unanswered"
rm -rf "$OUT/d-now" "$OUT/now-shots"
# shellcheck disable=SC2046
xplay now 'xdotool key space' --mute --scene "Game Play" --seed "$SEED" --frames 260 --data-dir "$OUT/d-now" \
    $(shots "$OUT/now-shots" 20 1 250)
COACH=$(json "$OUT/now.json" .feel.coachFrame)
NOW=$(json "$OUT/now.json" .feel.coachNowFrame)
echo "  prompt at frame $COACH, NOW at frame $NOW, crash at frame $(json "$OUT/now.json" .deathFrame) ($(json "$OUT/now.json" .deathCause))"
check "the roll prompt comes up" have "$COACH"
check "the roll prompt turns to NOW" have "$NOW"
check "unanswered, the large barricade ends the run" test "$(json "$OUT/now.json" .deathCause)" = LargeBarigade
if have "$COACH" && keep "$OUT/now-shots" $((COACH + 4)) roll-wait; then
    check "before NOW the prompt is gold" ge "$(share_of "$OUT/roll-wait.png" "$PROMPT" "$CALM_GOLD")" 0.02
    check "before NOW the prompt is not red" le "$(share_of "$OUT/roll-wait.png" "$PROMPT" "$NOW_RED")" 0.05
fi
if have "$NOW" && keep "$OUT/now-shots" $((NOW + 1)) roll-now; then
    check "at NOW the prompt is red" ge "$(share_of "$OUT/roll-now.png" "$PROMPT" "$NOW_RED")" 0.4
fi

echo
echo "a player who waits for NOW and reacts in a quarter of a second"
# The steps run inside the game's screen: poll the prompt's sign for its red, then press Down a reaction time after the
# NOW is estimated to have come up (halfway between the last look without it and the first look with it).
WATCH='
    xdotool key space
    ms() { echo $(( $(date +%s%N) / 1000000 )); }
    red() { import -window root -crop 300x34+490+194 miff:- 2>/dev/null | '"$IM_CONVERT"' miff:- +repage -fuzz 15% -fill white -opaque "'"$NOW_RED"'" -fill black +opaque white -format "%[fx:mean]" info: 2>/dev/null; }
    last=$(ms); end=$((last + 10000))
    while [ "$(ms)" -lt "$end" ]; do
        look=$(ms)
        if awk -v r="$(red)" "BEGIN { exit !(r > 0.3) }"; then
            seen=$(( (last + look) / 2 ))
            wait_ms=$(( seen + 250 - $(ms) ))
            [ "$wait_ms" -gt 0 ] && sleep "$(awk -v w="$wait_ms" "BEGIN { print w / 1000 }")"
            xdotool key Down
            echo "pressed $(( $(ms) - seen )) ms after NOW (looked every $((look - last)) ms)" >"'"$OUT"'/press.txt"
            break
        fi
        last=$look
    done'
passed=""
for attempt in 1 2 3; do
    rm -rf "$OUT/d-press" "$OUT/press.txt"
    xplay press "$WATCH" --mute --scene "Game Play" --seed "$SEED" --frames 600 --data-dir "$OUT/d-press"
    echo "  try $attempt: $(cat "$OUT/press.txt" 2>/dev/null || echo 'no NOW seen'); run ended at distance $(json "$OUT/press.json" .dist) ($(json "$OUT/press.json" .deathCause))"
    # The first barricade stands at distance 6 to 7 (the next obstacle, further on, ends the run).
    if [ -s "$OUT/press.txt" ] && [ "$(json "$OUT/press.json" .dist)" -ge 10 ] 2>/dev/null; then
        passed=yes
        break
    fi
done
check "the press a reaction time after NOW rolls under the barricade" test -n "$passed"

echo
echo "the save power inside a train"
# A ride the autopilot makes headless, recorded, then played again frame for frame in the window for its pictures.
rm -rf "$OUT/d-inside" "$OUT/d-inside-show" "$OUT/inside-shots"
"$GAME" --headless --mute --scene "Game Play" --seed 1 --autoplay --frames 3000 --data-dir "$OUT/d-inside" \
    --record "$OUT/inside.rec" --report "$OUT/inside-headless.json" >"$OUT/inside-headless.log" 2>&1
IN=$(json "$OUT/inside-headless.json" .feel.insideTrainFrame)
echo "  inside a train from frame $IN, $(json "$OUT/inside-headless.json" .feel.insideTrainFrames) frames in all, save power at frame $(json "$OUT/inside-headless.json" .powerUpFrames.savePower)"
check "the ride carries the horse into a train" have "$IN"
if have "$IN"; then
    # shellcheck disable=SC2046
    xplay inside 'sleep 1' --mute --replay "$OUT/inside.rec" --frames $((IN + 20)) --data-dir "$OUT/d-inside-show" \
        $(shots "$OUT/inside-shots" $((IN + 2)) 2 $((IN + 14)))
    check "the window's replay is inside the train at the same frame" test "$(json "$OUT/inside.json" .feel.insideTrainFrame)" = "$IN"
    if keep "$OUT/inside-shots" $((IN + 6)) inside-train; then
        # Around the horse, at the bottom centre: the car's red or green paint would cover it, were it drawn solid
        # (0.40 of the square then); see-through, only its tint shows over the horse.
        around=240x200+460+360
        red=$(share_of "$OUT/inside-train.png" "$around" 'rgb(174,45,42)')
        green=$(share_of "$OUT/inside-train.png" "$around" 'rgb(40,140,74)')
        echo "  the car's paint around the horse: red $red, green $green"
        check "the car around the horse is see-through (its paint covers little of the horse)" le "$(awk -v r="$red" -v g="$green" 'BEGIN { print (r > g ? r : g) }')" 0.25
    fi
fi

summary
[ "$E2E_FAILED" -eq 0 ]
