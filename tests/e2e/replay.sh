#!/usr/bin/env bash
# End-to-end checks of run records and shows: a run ridden in the window with real X key presses, recorded with
# --record and played headless with --replay, gives the same run frame for frame (also with every power-up, a
# resurrect, and at the top speed stage); REPLAY, THE WAY THROUGH, WATCH and the menu's demo leave the progress
# byte for byte as it was; damaged and foreign records are refused with one line; screenshots of each show.
#
#   tests/e2e/replay.sh           build (Release) and run
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep screenshots, records and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-replay.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"
# shellcheck source=lib/xplay.sh
source "$HERE/lib/xplay.sh"

echo "e2e replay: output in $OUT"
ensure_game replay

json() { jq -r "$2" "$1" 2>/dev/null; }
# A control's centre in the report's own pixels (y up), as the input script takes them.
centre() { jq -r "[.ui[] | select(.name==\"$2\")] | first | \"\(.x + .w / 2) \(.y + .h / 2)\"" "$1" 2>/dev/null; }
# A trace without what depends on the machine's clock.
same_trace() { cmp -s <(jq -c 'del(.timing)' "$1") <(jq -c 'del(.timing)' "$2"); }
fresh() { rm -rf "$1"; mkdir -p "$1"; echo "${2:-{\"ints\":{\"ConsentAccepted\":1},\"floats\":{}\}}" >"$1/prefs.json"; }
headless() { "$GAME" --headless "$@"; }

# same_run NAME: the window's report and trace against those of its record played headless.
same_run() {
    local name=$1 w="$OUT/$1.json" r="$OUT/$1-replay.json"
    headless --replay "$OUT/$name.rec" --report "$r" --trace "$OUT/$name-replay.trace" >"$OUT/$name-replay.log" 2>&1
    check "$name: the record plays back" test -s "$r"
    for field in dist coinsCollected deathFrame deathCause gameState; do
        check "$name: the same $field ($(json "$w" ".$field"))" test "$(json "$w" ".$field")" = "$(json "$r" ".$field")"
    done
    check "$name: the same trace, line for line ($(wc -l <"$OUT/$name.trace") lines)" same_trace "$OUT/$name.trace" "$OUT/$name-replay.trace"
}

echo
echo "a run with real key presses, recorded and played back"
fresh "$OUT/d-keys"
xplay keys 'for k in space Left Up Right Down Right Up Left Left Down; do xdotool key --window "$wid" $k; sleep 0.6; done' \
    --mute --scene "Game Play" --seed 29 --frames 900 --data-dir "$OUT/d-keys" --record "$OUT/keys.rec" --trace "$OUT/keys.trace"
check "keys: the window ride ends cleanly" test -s "$OUT/keys.json" -a -s "$OUT/keys.rec"
check "keys: the presses started the run ($(json "$OUT/keys.json" .gameState))" test "$(json "$OUT/keys.json" '.gameState')" != "Start"
same_run keys

echo
echo "every power-up, a resurrect, then the top speed stage"
# The autopilot rides for 40 s and lets go; Space on the failure dialog resurrects (charges in the progress).
fresh "$OUT/d-powers" '{"ints":{"ConsentAccepted":1,"UpgradeRessurect":3},"floats":{}}'
awk 'BEGIN { for (f = 2500; f < 4000; f += 45) print f, "key Space" }' >"$OUT/space.txt"
xplay powers 'true' --mute --scene "Game Play" --seed 4 --frames 4000 --autoplay 40 --input "$OUT/space.txt" \
    --data-dir "$OUT/d-powers" --record "$OUT/powers.rec" --trace "$OUT/powers.trace"
check "powers: magnet, jet pack and save power picked up ($(json "$OUT/powers.json" -c .powerUps))" \
    test "$(json "$OUT/powers.json" '[.powerUps[]] | map(select(. > 0)) | length')" = 3
check "powers: a resurrect spent a charge ($(json "$OUT/powers.json" '.prefs.UpgradeRessurect') of 3 left)" \
    test "$(json "$OUT/powers.json" '.prefs.UpgradeRessurect')" = 2
same_run powers
# A run continued at distance 1500 rides at the top stage from its first frame.
fresh "$OUT/d-top" '{"ints":{"ConsentAccepted":1,"isRestart":1,"Best Score":1500,"CoinsBest":10},"floats":{"TimeScale":1.4}}'
xplay top 'true' --mute --scene "Game Play" --seed 8 --frames 1500 --autoplay 12 --data-dir "$OUT/d-top" \
    --record "$OUT/top.rec" --trace "$OUT/top.trace"
check "top: the run rides at the top stage (time scale $(json "$OUT/top.json" .timeScale))" \
    test "$(jq -r 'select(.gameState=="Playing") | .timeScale' "$OUT/top.trace" | sort -u | tail -n 1)" = 1.4
same_run top

echo
echo "shows leave the progress as it was"
# Two headless rides alike but for the clicks: REPLAY and THE WAY THROUGH on the failure dialog in one, a spot
# on the card that is no control in the other.
printf '10 press 640 300\n12 release 640 300\n' >"$OUT/tap.txt"
fresh "$OUT/d-probe"
headless --scene "Game Play" --seed 29 --frames 500 --input "$OUT/tap.txt" \
    --data-dir "$OUT/d-probe" --report "$OUT/probe.json" >/dev/null 2>&1
read -r rx ry < <(centre "$OUT/probe.json" ReplayButton)
read -r wx wy < <(centre "$OUT/probe.json" WayThroughButton)
printf '10 press 640 300\n12 release 640 300\n600 press %s %s\n602 release %s %s\n900 press %s %s\n902 release %s %s\n' \
    "$rx" "$ry" "$rx" "$ry" "$wx" "$wy" "$wx" "$wy" >"$OUT/shows.txt"
printf '10 press 640 300\n12 release 640 300\n600 press 640 600\n602 release 640 600\n900 press 640 600\n902 release 640 600\n' \
    >"$OUT/noshows.txt"
fresh "$OUT/d-shows"
fresh "$OUT/d-noshows"
headless --scene "Game Play" --seed 29 --frames 1400 --input "$OUT/shows.txt" --data-dir "$OUT/d-shows" --report "$OUT/shows.json" >/dev/null 2>&1
headless --scene "Game Play" --seed 29 --frames 1400 --input "$OUT/noshows.txt" --data-dir "$OUT/d-noshows" --report "$OUT/noshows.json" >/dev/null 2>&1
check "REPLAY and THE WAY THROUGH were shown ($(json "$OUT/shows.json" -c .shows))" \
    test "$(json "$OUT/shows.json" '.shows.FallReplay + .shows.WayThrough')" = 2
check "after them the progress file is byte for byte the same" cmp -s "$OUT/d-shows/prefs.json" "$OUT/d-noshows/prefs.json"
check "and the analytics" cmp -s "$OUT/d-shows/analytics.jsonl" "$OUT/d-noshows/analytics.jsonl"
check "and no advertising request came from them" test "$(json "$OUT/shows.json" -c .adRequests)" = "$(json "$OUT/noshows.json" -c .adRequests)"
check "and the coins booked" test "$(json "$OUT/shows.json" .coinsBooked)" = "$(json "$OUT/noshows.json" .coinsBooked)"

# WATCH and the demo, from the menu, over progress that already holds best runs.
fresh "$OUT/d-menu"
for s in 29 7 1; do
    headless --scene "Game Play" --seed $s --frames 700 --input "$OUT/tap.txt" \
        --data-dir "$OUT/d-menu" >/dev/null 2>&1
done
check "the runs were kept ($(ls "$OUT/d-menu/runs" 2>/dev/null | wc -l) records)" test "$(ls "$OUT/d-menu/runs" | wc -l)" = 3
headless --frames 120 --data-dir "$OUT/d-menu" --report "$OUT/menu-probe.json" >/dev/null 2>&1
read -r ranks_x ranks_y < <(centre "$OUT/menu-probe.json" showLeaderboardClickListener)
printf '30 press %s %s\n32 release %s %s\n' "$ranks_x" "$ranks_y" "$ranks_x" "$ranks_y" >"$OUT/open-ranks.txt"
headless --frames 80 --input "$OUT/open-ranks.txt" --data-dir "$OUT/d-menu" --report "$OUT/ranks.json" >/dev/null 2>&1
read -r watch_x watch_y < <(centre "$OUT/ranks.json" WatchButton0)
check "RANKINGS opens the table of best runs with WATCH" test -n "$watch_x"
cp -r "$OUT/d-menu" "$OUT/d-menu-before"
{ cat "$OUT/open-ranks.txt"; printf '90 press %s %s\n92 release %s %s\n' "$watch_x" "$watch_y" "$watch_x" "$watch_y"; } >"$OUT/watch.txt"
# The demo: half a minute of no input after the watched run.
headless --frames 4000 --input "$OUT/watch.txt" --data-dir "$OUT/d-menu" --report "$OUT/watch.json" >/dev/null 2>&1
check "WATCH played a run and the demo came after half a minute ($(json "$OUT/watch.json" -c .shows))" \
    test "$(json "$OUT/watch.json" '(.shows.Watch // 0) + (.shows.Demo // 0)')" -ge 2
check "WATCH and the demo left the progress byte for byte the same" cmp -s "$OUT/d-menu/prefs.json" "$OUT/d-menu-before/prefs.json"
check "and kept the same best runs" diff -rq "$OUT/d-menu/runs" "$OUT/d-menu-before/runs"

echo
echo "records that cannot be played"
head -c 200 "$OUT/keys.rec" >"$OUT/cut.rec"
cp "$OUT/keys.rec" "$OUT/flipped.rec"
printf '\x55' | dd of="$OUT/flipped.rec" bs=1 seek=300 conv=notrunc 2>/dev/null
for bad in cut flipped; do
    start=$(date +%s%N)
    headless --replay "$OUT/$bad.rec" >"$OUT/$bad.out" 2>&1
    code=$?
    ms=$(( ($(date +%s%N) - start) / 1000000 ))
    check "$bad record: exit 2 with one line, in ${ms} ms ($(head -n 1 "$OUT/$bad.out"))" \
        test "$code" = 2 -a "$(wc -l <"$OUT/$bad.out")" = 1
done
cp "$OUT/cut.rec" "$OUT/d-menu/runs/run-damaged.rec"
headless --frames 80 --input "$OUT/open-ranks.txt" --data-dir "$OUT/d-menu" --report "$OUT/ranks-damaged.json" >/dev/null 2>&1
check "a damaged best run is one line in the log" grep -q "best run run-damaged.rec: " "$OUT/d-menu/gallop.log"

echo
echo "screenshots of each show"
fresh "$OUT/d-shot"
printf '10 press 640 300\n12 release 640 300\n600 press %s %s\n602 release %s %s\n1100 press %s %s\n1102 release %s %s\n' \
    "$rx" "$ry" "$rx" "$ry" "$wx" "$wy" "$wx" "$wy" >"$OUT/shot-shows.txt"
xvfb-run -a -s "-screen 0 1280x720x24" "$GAME" --mute --scene "Game Play" --seed 29 --frames 1600 --input "$OUT/shot-shows.txt" \
    --data-dir "$OUT/d-shot" --report "$OUT/shot-shows.json" --trace "$OUT/shot-shows.trace" \
    --screenshot 880:"$OUT/replay-slow.png" --screenshot 1390:"$OUT/way-through.png" >"$OUT/shot-shows.log" 2>&1
check "the window gave both shows ($(json "$OUT/shot-shows.json" -c .shows))" \
    test "$(json "$OUT/shot-shows.json" '.shows.FallReplay + .shows.WayThrough')" = 2
check "after them the failure dialog is back" test "$(tail -n 1 "$OUT/shot-shows.trace" | jq -r '.dialogs[0]')" = GameFailDialogue
for shot in replay-slow way-through; do
    check "$shot.png shows a scene ($(png_stddev "$OUT/$shot.png"))" ge "$(png_stddev "$OUT/$shot.png")" 0.08
done
# The marker on the barricade is red: a patch of strong red in the middle of the track.
red=$("$IM_CONVERT" "$OUT/way-through.png" -crop 640x360+320+180 +repage -fx 'r > 0.6 && g < 0.45 && b < 0.45' -format '%[fx:mean]' info: 2>/dev/null)
check "the obstacle that ended the run is marked in red (${red})" ge "$red" 0.01
{ cat "$OUT/open-ranks.txt"; printf '90 press %s %s\n92 release %s %s\n' "$watch_x" "$watch_y" "$watch_x" "$watch_y"; } >"$OUT/shot-watch.txt"
xvfb-run -a -s "-screen 0 1280x720x24" "$GAME" --mute --frames 2900 --input "$OUT/shot-watch.txt" --data-dir "$OUT/d-menu" \
    --report "$OUT/shot-watch.json" --screenshot 80:"$OUT/rankings.png" --screenshot 300:"$OUT/watching.png" \
    --screenshot 2700:"$OUT/demo.png" >"$OUT/shot-watch.log" 2>&1
check "the window watched a run and showed the demo ($(json "$OUT/shot-watch.json" -c .shows))" \
    test "$(json "$OUT/shot-watch.json" '(.shows.Watch // 0) + (.shows.Demo // 0)')" -ge 2
for shot in rankings watching demo; do
    check "$shot.png shows a screen ($(png_stddev "$OUT/$shot.png"))" ge "$(png_stddev "$OUT/$shot.png")" 0.08
done

summary
[ "$E2E_FAILED" -eq 0 ]
