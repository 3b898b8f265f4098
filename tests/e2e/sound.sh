#!/usr/bin/env bash
# End-to-end check of what the game sounds like, in the real window with real X events, recorded from a private
# PulseAudio server and measured with sox: the menu as loud as a run, the shop's own quiet loop, the reward video's
# tune and payout, and the hooves moving from one speaker to the other as the horse changes lanes.
#
#   tests/e2e/sound.sh            build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep reports and recordings in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-sound.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/xplay.sh
source "$HERE/lib/xplay.sh"
# shellcheck source=lib/pulse.sh
source "$HERE/lib/pulse.sh"
# shellcheck source=lib/mix.sh
source "$HERE/lib/mix.sh"

echo "e2e sound: output in $OUT"
ensure_game sound

# since NAME: seconds from the recording's start to the stamp NAME the steps wrote.
since() { awk -v a="$T0" -v b="$(cat "$OUT/$1.at" 2>/dev/null || echo "$T0")" 'BEGIN { printf "%.2f", b - a }'; }
# stamp NAME, for the steps: when a moment began.
# shot NAME, for the steps: the window as it is, kept as OUT/NAME.png for a person to look at.
STAMP='stamp() { date +%s.%N >"'"$OUT"'/$1.at"; }; shot() { import -window "$wid" "'"$OUT"'/$1.png" 2>/dev/null; }; '
diff_db() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", a - b }'; }

if ! pulse_start; then
    fail "no sound server for the recording"
    summary
    exit 1
fi

echo
echo "the screens: the menu, the shop, the reward video, a run"
rm -rf "$OUT/d-screens" "$OUT"/*.at
mkdir -p "$OUT/d-screens"
# Consent and the rate dialog answered: left open, they take the clicks meant for the menu.
echo '{"ints":{"ConsentAccepted":1,"rateus":1},"floats":{}}' >"$OUT/d-screens/prefs.json"
pulse_record "$OUT/screens.wav"
T0=$(date +%s.%N)
xplay screens "$STAMP"'stamp menu; sleep 4
    stamp shop; xdotool mousemove --window "$wid" 540 570 click 1; sleep 2; shot shop; sleep 2
    stamp video; xdotool mousemove --window "$wid" 1074 385 click 1; sleep 2; shot video; sleep 3.2
    stamp reward; sleep 0.5; shot reward; sleep 2
    stamp back; xdotool key Escape; sleep 1.5
    stamp run; xdotool key Return; sleep 7; stamp end' \
    --seed 3 --autoplay --frames 1800 --data-dir "$OUT/d-screens"
pulse_record_stop
menu=$(mix_rms "$OUT/screens.wav" "$(since menu)" "$(since shop)")
shop=$(mix_rms "$OUT/screens.wav" "$(awk -v a="$(since shop)" 'BEGIN { print a + 0.8 }')" "$(since video)")
video=$(mix_rms "$OUT/screens.wav" "$(awk -v a="$(since video)" 'BEGIN { print a + 0.5 }')" "$(since reward)")
read -r _ reward_bed reward_loud _ <<<"$(mix_levels "$OUT/screens.wav" "$(awk -v a="$(since reward)" 'BEGIN { print a - 0.4 }')" "$(since back)")"
run=$(mix_rms "$OUT/screens.wav" "$(awk -v a="$(since run)" 'BEGIN { print a + 1.5 }')" "$(since end)")
echo "  RMS: menu $menu dB, shop $shop dB, reward video $video dB, run $run dB; the payout's loudest 50 ms $reward_loud dB"
echo "  plays: $(json "$OUT/screens.json" '.audioPlaysByClip | to_entries | map("\(.key) \(.value)") | join(", ")')"
for f in shop video reward; do [ -f "$OUT/$f.png" ] && echo "  $f: $OUT/$f.png"; done
check "the ride reached the run" test "$(json "$OUT/screens.json" .scene)" = "Game Play"
check "the menu is as loud as the run (within 2 dB)" le "$(diff_db "$run" "$menu" | tr -d -)" 2
check "the shop plays its own loop" test "$(json "$OUT/screens.json" '.audioPlaysByClip.shop // 0')" -gt 0
check "the shop is heard" ge "$shop" -45
check "the shop is quieter than the menu (by 4 dB or more)" ge "$(diff_db "$menu" "$shop")" 4
check "the reward video is heard" ge "$video" -45
check "the video's payout is played" test "$(json "$OUT/screens.json" '.audioPlaysByClip.reward // 0')" -eq 1
check "the payout stands out" ge "$reward_loud" "$(awk -v a="$shop" 'BEGIN { print a + 3 }')"

echo
echo "lanes: the right lane, then the left"
# Seed 3 leaves the right lane free from the start and the left one after it: the horse swerves right, then left
# twice, and rides on there until it meets a train.
rm -rf "$OUT/d-lanes"
pulse_record "$OUT/lanes.wav"
T0=$(date +%s.%N)
xplay lanes "$STAMP"'xdotool key space; sleep 0.4; stamp right; xdotool key Right; sleep 1.6
    stamp left; xdotool key Left; sleep 0.25; xdotool key Left; sleep 2.2; stamp end' \
    --scene "Game Play" --seed 3 --frames 420 --data-dir "$OUT/d-lanes" --trace "$OUT/lanes.jsonl"
pulse_record_stop
pulse_stop
read -r r_l r_r <<<"$(mix_balance "$OUT/lanes.wav" "$(awk -v a="$(since right)" 'BEGIN { print a + 0.5 }')" "$(since left)")"
read -r l_l l_r <<<"$(mix_balance "$OUT/lanes.wav" "$(awk -v a="$(since left)" 'BEGIN { print a + 0.8 }')" "$(since end)")"
lanes=$(jq -r 'select(.scene == "Game Play" and .gameState == "Playing") | .horse.lane' "$OUT/lanes.jsonl" 2>/dev/null | uniq | tr '\n' ' ')
echo "  lanes ridden: $lanes"
echo "  in the right lane: left $r_l dB, right $r_r dB ($(diff_db "$r_r" "$r_l") dB to the right)"
echo "  in the left lane: left $l_l dB, right $l_r dB ($(diff_db "$l_l" "$l_r") dB to the left)"
check "the horse rode the right lane and then the left" test "$lanes" = "1 2 1 0 "
check "in the right lane the right speaker is louder (by 2 dB or more)" ge "$(diff_db "$r_r" "$r_l")" 2
check "in the left lane the left speaker is louder (by 2 dB or more)" ge "$(diff_db "$l_l" "$l_r")" 2

summary
[ "$E2E_FAILED" -eq 0 ]
