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
jsonc() { jq -c "$2" "$1" 2>/dev/null; }
# A control's centre in the report's own pixels (y up), as the input script takes them.
centre() { jq -r "[.ui[] | select(.name==\"$2\")] | first | \"\(.x + .w / 2) \(.y + .h / 2)\"" "$1" 2>/dev/null; }
# A trace without what depends on the machine's clock.
same_trace() { cmp -s <(jq -c 'del(.timing)' "$1") <(jq -c 'del(.timing)' "$2"); }
fresh() {
    local prefs='{"ints":{"ConsentAccepted":1},"floats":{}}'
    rm -rf "$1"; mkdir -p "$1"; printf '%s\n' "${2:-$prefs}" >"$1/prefs.json"
}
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

# Where the failure dialog's controls are, and when it opens, from a headless ride that falls.
printf '10 press 640 300\n12 release 640 300\n' >"$OUT/tap.txt"
fresh "$OUT/d-probe"
headless --scene "Game Play" --seed 29 --frames 800 --input "$OUT/tap.txt" \
    --data-dir "$OUT/d-probe" --report "$OUT/probe.json" >/dev/null 2>&1
# The dialog opens a moment after the fall; the clicks come well after it.
died=$(json "$OUT/probe.json" .deathFrame)
at1=$((died + 240))
at2=$((died + 420))
read -r sx sy < <(centre "$OUT/probe.json" ResurrectButton)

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
# The autopilot rides for 60 s (a power-up comes about every 15 s) and lets go, and restarts three seconds after a
# fall; from 58 s on, a click every third of a second where the failure dialog's RESURRECT is, which spends a
# charge once the dialog is up (charges in the progress).
awk -v x="$sx" -v y="$sy" 'BEGIN { for (f = 3480; f < 5600; f += 20) { print f, "press", x, y; print f + 2, "release", x, y } }' >"$OUT/space.txt"
# A window ride's frame times are the machine's, so it drifts from the headless ride of its seed: seeds whose
# headless ride takes all three power-ups in its first minute are tried in turn until a window ride takes them too.
all_three() { test "$(json "$1" '[.powerUps[]] | map(select(. > 0)) | length')" = 3; }
tries=0
for seed in $(seq 1 30); do
    [ "$tries" -ge 3 ] && break
    fresh "$OUT/d-probe-$seed"
    headless --scene "Game Play" --seed "$seed" --frames 3600 --autoplay --data-dir "$OUT/d-probe-$seed" \
        --report "$OUT/probe-$seed.json" >/dev/null 2>&1
    all_three "$OUT/probe-$seed.json" || continue
    tries=$((tries + 1))
    fresh "$OUT/d-powers" '{"ints":{"ConsentAccepted":1,"UpgradeRessurect":3},"floats":{}}'
    xplay powers 'true' --mute --scene "Game Play" --seed "$seed" --frames 5600 --autoplay 60 --input "$OUT/space.txt" \
        --data-dir "$OUT/d-powers" --record "$OUT/powers.rec" --trace "$OUT/powers.trace"
    echo "  seed $seed: $(jsonc "$OUT/powers.json" .powerUps) in the window"
    all_three "$OUT/powers.json" && break
done
check "powers: magnet, jet pack and save power picked up ($(jsonc "$OUT/powers.json" .powerUps))" \
    test "$(json "$OUT/powers.json" '[.powerUps[]] | map(select(. > 0)) | length')" = 3
check "powers: a resurrect spent a charge ($(json "$OUT/d-powers/prefs.json" '.ints.UpgradeRessurect') of 3 left)" \
    test "$(json "$OUT/d-powers/prefs.json" '.ints.UpgradeRessurect // 3')" -lt 3
same_run powers
# A run continued at distance 1500 rides at the top stage from its first frame.
fresh "$OUT/d-top" '{"ints":{"ConsentAccepted":1,"isRestart":1,"Best Score":1500,"CoinsBest":10},"floats":{"TimeScale":1.4}}'
xplay top 'true' --mute --scene "Game Play" --seed 8 --frames 900 --autoplay 12 --data-dir "$OUT/d-top" \
    --record "$OUT/top.rec" --trace "$OUT/top.trace"
check "top: the run rides at the top stage (time scale $(json "$OUT/top.json" .timeScale))" \
    test "$(jq -r 'select(.gameState=="Playing") | .timeScale' "$OUT/top.trace" | sort -u | tail -n 1)" = 1.4
same_run top

echo
echo "shows leave the progress as it was"
# Two headless rides alike but for the clicks: REPLAY and THE WAY THROUGH on the failure dialog in one, a spot
# on the card that is no control in the other.
read -r rx ry < <(centre "$OUT/probe.json" ReplayButton)
read -r wx wy < <(centre "$OUT/probe.json" WayThroughButton)
printf '10 press 640 300\n12 release 640 300\n%s press %s %s\n%s release %s %s\n%s press %s %s\n%s release %s %s\n' \
    $at1 "$rx" "$ry" $((at1 + 2)) "$rx" "$ry" $at2 "$wx" "$wy" $((at2 + 2)) "$wx" "$wy" >"$OUT/shows.txt"
printf '10 press 640 300\n12 release 640 300\n%s press 640 600\n%s release 640 600\n%s press 640 600\n%s release 640 600\n' \
    $at1 $((at1 + 2)) $at2 $((at2 + 2)) >"$OUT/noshows.txt"
fresh "$OUT/d-shows"
fresh "$OUT/d-noshows"
headless --scene "Game Play" --seed 29 --frames 1400 --input "$OUT/shows.txt" --data-dir "$OUT/d-shows" --report "$OUT/shows.json" >/dev/null 2>&1
headless --scene "Game Play" --seed 29 --frames 1400 --input "$OUT/noshows.txt" --data-dir "$OUT/d-noshows" --report "$OUT/noshows.json" >/dev/null 2>&1
check "REPLAY and THE WAY THROUGH were shown ($(jsonc "$OUT/shows.json" .shows))" \
    test "$(json "$OUT/shows.json" '.shows.FallReplay + .shows.WayThrough')" = 2
check "after them the progress file is byte for byte the same" cmp -s "$OUT/d-shows/prefs.json" "$OUT/d-noshows/prefs.json"
check "and the analytics" cmp -s "$OUT/d-shows/analytics.jsonl" "$OUT/d-noshows/analytics.jsonl"
check "and no advertising request came from them" test "$(jsonc "$OUT/shows.json" .adRequests)" = "$(jsonc "$OUT/noshows.json" .adRequests)"
check "and the coins booked" test "$(json "$OUT/shows.json" .coinsBooked)" = "$(json "$OUT/noshows.json" .coinsBooked)"

# WATCH and the demo, from the menu, over progress that already holds best runs (the rate dialog answered, so that
# it never covers the menu).
fresh "$OUT/d-menu" '{"ints":{"ConsentAccepted":1,"rateus":1},"floats":{}}'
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
rm -rf "$OUT/d-menu-before" "$OUT/d-menu-still"
cp -r "$OUT/d-menu" "$OUT/d-menu-before"
# WATCH, then Escape closes the board and half a minute without input brings the demo. The control launch is the
# same but for WATCH, and leaves the settings panel open so that no demo starts: the menu's own writes (its
# openings counted) are the same in both.
{ cat "$OUT/open-ranks.txt"; printf '90 press %s %s\n92 release %s %s\n200 key Escape\n' "$watch_x" "$watch_y" "$watch_x" "$watch_y"; } >"$OUT/watch.txt"
read -r set_x set_y < <(centre "$OUT/menu-probe.json" SettingsButton)
{ cat "$OUT/open-ranks.txt"; printf '200 key Escape\n250 press %s %s\n252 release %s %s\n' "$set_x" "$set_y" "$set_x" "$set_y"; } >"$OUT/still.txt"
cp -r "$OUT/d-menu-before" "$OUT/d-menu-still"
headless --frames 4000 --input "$OUT/watch.txt" --data-dir "$OUT/d-menu" --report "$OUT/watch.json" >/dev/null 2>&1
headless --frames 4000 --input "$OUT/still.txt" --data-dir "$OUT/d-menu-still" --report "$OUT/still.json" >/dev/null 2>&1
check "WATCH played a run and the demo came after half a minute ($(jsonc "$OUT/watch.json" .shows))" \
    test "$(json "$OUT/watch.json" '(.shows.Watch // 0) + (.shows.Demo // 0)')" -ge 2
check "the control launch showed nothing ($(jsonc "$OUT/still.json" .shows))" test "$(jsonc "$OUT/still.json" .shows)" = "{}"
check "WATCH and the demo left the progress byte for byte as the control did" cmp -s "$OUT/d-menu/prefs.json" "$OUT/d-menu-still/prefs.json"
check "and the analytics" cmp -s "$OUT/d-menu/analytics.jsonl" "$OUT/d-menu-still/analytics.jsonl"
check "and no advertising request came from them" test "$(jsonc "$OUT/watch.json" .adRequests)" = "$(jsonc "$OUT/still.json" .adRequests)"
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
# REPLAY takes about 9 s in all (its last second three times slower, then a moment on the fall), THE WAY THROUGH
# about 5 s; each picture in its last part. A show's frames count as the launch's frames.
way=$((at1 + 640))
printf '10 press 640 300\n12 release 640 300\n%s press %s %s\n%s release %s %s\n%s press %s %s\n%s release %s %s\n' \
    $at1 "$rx" "$ry" $((at1 + 2)) "$rx" "$ry" $way "$wx" "$wy" $((way + 2)) "$wx" "$wy" >"$OUT/shot-shows.txt"
xvfb-run -a -s "-screen 0 1280x720x24" "$GAME" --mute --scene "Game Play" --seed 29 --frames $((way + 500)) --input "$OUT/shot-shows.txt" \
    --data-dir "$OUT/d-shot" --report "$OUT/shot-shows.json" --trace "$OUT/shot-shows.trace" \
    --screenshot $((at1 + 290)):"$OUT/replay-slow.png" --screenshot $((way + 290)):"$OUT/way-through.png" >"$OUT/shot-shows.log" 2>&1
check "the window gave both shows ($(jsonc "$OUT/shot-shows.json" .shows))" \
    test "$(json "$OUT/shot-shows.json" '.shows.FallReplay + .shows.WayThrough')" = 2
check "after them the failure dialog is back" test "$(tail -n 1 "$OUT/shot-shows.trace" | jq -r '.dialogs[0]')" = GameFailDialogue
for shot in replay-slow way-through; do
    check "$shot.png shows a scene ($(png_stddev "$OUT/$shot.png"))" ge "$(png_stddev "$OUT/$shot.png")" 0.08
done
# The marker on the barricade is red: a patch of strong red in the middle of the track.
red=$("$IM_CONVERT" "$OUT/way-through.png" -crop 640x360+320+180 +repage -fx 'r > 0.6 && g < 0.45 && b < 0.45' -format '%[fx:mean]' info: 2>/dev/null)
check "the obstacle that ended the run is marked in red (${red})" ge "$red" 0.01
# The watched run lasts its record's length (about 800 frames here); Escape then closes the board, and the demo
# follows half a minute later.
{ cat "$OUT/open-ranks.txt"; printf '90 press %s %s\n92 release %s %s\n1100 key Escape\n' "$watch_x" "$watch_y" "$watch_x" "$watch_y"; } >"$OUT/shot-watch.txt"
xvfb-run -a -s "-screen 0 1280x720x24" "$GAME" --mute --frames 3400 --input "$OUT/shot-watch.txt" --data-dir "$OUT/d-menu" \
    --report "$OUT/shot-watch.json" --screenshot 80:"$OUT/rankings.png" --screenshot 300:"$OUT/watching.png" \
    --screenshot 3200:"$OUT/demo.png" >"$OUT/shot-watch.log" 2>&1
check "the window watched a run and showed the demo ($(jsonc "$OUT/shot-watch.json" .shows))" \
    test "$(json "$OUT/shot-watch.json" '(.shows.Watch // 0) + (.shows.Demo // 0)')" -ge 2
for shot in rankings watching demo; do
    check "$shot.png shows a screen ($(png_stddev "$OUT/$shot.png"))" ge "$(png_stddev "$OUT/$shot.png")" 0.08
done

summary
[ "$E2E_FAILED" -eq 0 ]
