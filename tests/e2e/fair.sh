#!/usr/bin/env bash
# End-to-end checks of what lets a rider read the track at speed, in the real window: the lane lines and the lane
# markers in the distance, the warning signs over barricades showing above the trains, trains passing near the camera
# without a dot pattern; a ride started and steered with real key presses; and the person-limited pilot's --fairness
# figures headless.
#
#   tests/e2e/fair.sh             build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep screenshots and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-fair.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/xplay.sh
source "$HERE/lib/xplay.sh"

echo "e2e fair: output in $OUT"
ensure_game fair

# Fraction of a picture's pixels (below the top bar) that stand out from their 3x3 neighbourhood: a dot pattern
# (every other pixel dropped) scores around 0.1, a picture of flat-shaded boxes well under 0.01.
speckle() {
    "$IM_CONVERT" "$1" -crop 1280x420+0+230 +repage -colorspace Gray \( +clone -statistic median 3x3 \) \
        -compose difference -composite -threshold 16% -format '%[fx:mean]' info: 2>/dev/null
}

# Pixels of exactly a cue's colour (2% leeway) inside a rectangle WxH+X+Y (y down). The cues are unlit, so near the
# camera they keep their colour; nothing else on the track is drawn in these.
pixels_of() {
    "$IM_CONVERT" "$1" -crop "$3" +repage -fuzz 2% -fill '#FF00FF' -opaque "$2" -fuzz 0 -fill black +opaque '#FF00FF' \
        -fill white -opaque '#FF00FF' -colorspace Gray -format '%[fx:int(mean*w*h+0.5)]' info: 2>/dev/null
}

echo
echo "a ride in the window"
# The autopilot rides seed 3 for 50 seconds; a picture every 45 frames. The seed's track has trains side by side
# passing the camera, barricades beside trains and open stretches.
shots=()
for f in $(seq 300 45 3000); do shots+=(--screenshot "$f:$OUT/ride-$f.png"); done
rm -rf "$OUT/d-ride"
in_window --frames 3010 --seed 3 --scene "Game Play" --autoplay --mute --data-dir "$OUT/d-ride" "${shots[@]}" \
    --report "$OUT/ride.json" >"$OUT/ride.log" 2>&1
check "the ride exits cleanly" test -s "$OUT/ride.json"
check "the ride logs no errors" test "$(json "$OUT/ride.json" '.errors | length')" = 0
check "the autopilot rides it without a fall" test "$(json "$OUT/ride.json" .deaths)" = 0
worst=0
worst_at=
signs=0
markers=0
for f in $(seq 300 45 3000); do
    p="$OUT/ride-$f.png"
    [ -s "$p" ] || continue
    s=$(speckle "$p")
    if ge "$s" "$worst"; then worst=$s; worst_at=$f; fi
    # Warning signs (orange and yellow) hang high over the track, in the upper half of the picture.
    signs=$((signs + $(pixels_of "$p" '#FF8A1F' 1280x330+0+0) + $(pixels_of "$p" '#FFD21F' 1280x330+0+0)))
    # Lane markers lie on the track ahead of ramps (blue) and small barricades (orange), in the lower half.
    markers=$((markers + $(pixels_of "$p" '#3FA9F5' 1280x340+0+380) + $(pixels_of "$p" '#FF8A1F' 1280x340+0+380)))
done
echo "       most speckled picture: frame $worst_at ($worst)"
check "no picture shows a dot pattern (worst $worst at frame $worst_at)" le "$worst" 0.02
# Before the cues, these colours took a handful of pixels in a picture (a coin's glint); the 61 pictures of this
# ride show about 16,000 of the signs' and 100,000 of the markers'.
check "warning signs show high over the track ($signs pixels)" ge "$signs" 2000
check "lane markers lie ahead of ramps and barricades ($markers pixels)" ge "$markers" 10000
# The pictures a person should look at: trains side by side near the camera, a barricade and its sign beside a
# train, the lanes running into the distance.
for f in 705 2190 1290; do cp "$OUT/ride-$f.png" "$OUT/look-$f.png" 2>/dev/null; done

echo
echo "real keys"
# Space starts the run, Left moves the horse off the middle lane into the first block's left lane, where it
# meets the block's barricade.
xplay keys 'xdotool key --window "$wid" space; sleep 0.7; xdotool key --window "$wid" Left; sleep 1' \
    --mute --scene "Game Play" --seed 5 --frames 240 --data-dir "$OUT/d-keys" --screenshot 150:"$OUT/keys.png"
check "the keyed ride exits cleanly" test -s "$OUT/keys.json"
check "the keyed ride logs no errors" test "$(json "$OUT/keys.json" '.errors | length')" = 0
check "a real Space started the run" ge "$(json "$OUT/keys.json" .dist)" 1
check "a real Left moved the horse into the left lane" test "$(json "$OUT/keys.json" .horse.lane)" = 0
check "the keyed ride's picture has no dot pattern" le "$(speckle "$OUT/keys.png")" 0.02

echo
echo "fairness"
"$GAME" --fairness 2 --report "$OUT/fairness.json" >"$OUT/fairness.txt" 2>&1
cat "$OUT/fairness.txt"
check "--fairness sums up the rides without and with the signs" test "$(grep -c 'median survival' "$OUT/fairness.txt")" = 2
check "--fairness counts the barricades seen late" test "$(grep -c 'barricades seen:' "$OUT/fairness.txt")" = 2
check "--fairness writes every ride into the report" test "$(json "$OUT/fairness.json" '.fairness.withSigns | length')" = 2
check "the signs are read when they are on" ge "$(json "$OUT/fairness.json" '[.fairness.withSigns[].seenBySign] | add')" 1
check "the signs are not read when they are off" test "$(json "$OUT/fairness.json" '[.fairness.withoutSigns[].seenBySign] | add')" = 0
"$GAME" --fairness 1 --reaction nope >"$OUT/bad.txt" 2>&1
bad=$?
check "a bad --reaction is one line and exit code 2" test "$bad" = 2 -a "$(wc -l <"$OUT/bad.txt")" = 1

summary
[ "$E2E_FAILED" -eq 0 ]
