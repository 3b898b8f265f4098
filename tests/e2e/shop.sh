#!/usr/bin/env bash
# End-to-end checks of spending coins in the real executable. A data directory holding 3000 coins buys the jet
# pack's first step in the shop, earns 600 more from three rewarded videos, then buys horse 2 in the horse
# selection and rides it: the run uses horse 2's skin and a 10-second jet pack. This is done headless with
# scripted input (controls found by name in the run report's "ui" list) and in a window with real X clicks
# (xdotool); a relaunch shows the balance and levels. Screenshots of every state of both screens (and at two more
# window sizes) are kept and checked for being real pictures.
#
#   tests/e2e/shop.sh              build (Release) and run
#   GAME=path/to/Gallop.Desktop    use an executable that is already built
#   E2E_OUT=DIR                    keep screenshots, reports and logs in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-shop.XXXXXX)}
mkdir -p "$OUT/shots"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

echo "e2e shop: output in $OUT"
ensure_game shop


# A data directory with a balance and other stored values; the consent and rate dialogs are already answered so
# that the main menu opens plain.
data_dir() {
    local dir=$1 ints=$2
    rm -rf "$dir"
    mkdir -p "$dir"
    printf '{"ints": {"ConsentAccepted": 1, "rateus": 1, %s}, "floats": {}}\n' "$ints" >"$dir/prefs.json"
}

# The centre of a control, by name, in scripted-input pixels (y up), from a report: "X Y".
centre() { jq -r --arg n "$2" '[.ui[] | select(.name == $n)][0] | "\((.x + .w / 2) | floor) \((.y + .h / 2) | floor)"' "$1"; }

# Where each control of the three screens is: one short headless look at each.
for scene in Store MainMenu HorseSelection; do
    data_dir "$OUT/d-look" '"TotalCoins": 0'
    "$GAME" --headless --frames 3 --scene "$scene" --data-dir "$OUT/d-look" --report "$OUT/look-$scene.json" >/dev/null 2>&1
done
read -r JET_X JET_Y <<<"$(centre "$OUT/look-Store.json" upgradeJetPack)"
read -r VIDEO_X VIDEO_Y <<<"$(centre "$OUT/look-Store.json" WatchVideo)"
read -r BACK_X BACK_Y <<<"$(centre "$OUT/look-Store.json" Back)"
read -r HORSES_X HORSES_Y <<<"$(centre "$OUT/look-MainMenu.json" HorseSelectionButton)"
read -r RIGHT_X RIGHT_Y <<<"$(centre "$OUT/look-HorseSelection.json" rightButton)"
read -r SELECT_X SELECT_Y <<<"$(centre "$OUT/look-HorseSelection.json" SelectButton)"
check "the report names the shop's, the menu's and the horse selection's controls" \
    test -n "$JET_X" -a "$JET_X" != null -a -n "$VIDEO_X" -a -n "$BACK_X" -a -n "$HORSES_X" -a "$HORSES_X" != null -a -n "$RIGHT_X" -a -n "$SELECT_X"

click_at() { echo "$1 press $2 $3"; echo "$(($1 + 2)) release $2 $3"; }

echo
echo "headless: 3000 coins buy the jet pack's first step, three videos, horse 2, and the run uses them"
{
    echo "# Shop, then the main menu, then the horse selection, then the run (generated)."
    click_at 10 "$JET_X" "$JET_Y"
    click_at 20 "$VIDEO_X" "$VIDEO_Y"
    click_at 330 "$VIDEO_X" "$VIDEO_Y"
    click_at 640 "$VIDEO_X" "$VIDEO_Y"
    click_at 950 "$BACK_X" "$BACK_Y"
    click_at 980 "$HORSES_X" "$HORSES_Y"
    click_at 1010 "$RIGHT_X" "$RIGHT_Y"
    click_at 1030 "$SELECT_X" "$SELECT_Y"
    click_at 1050 "$SELECT_X" "$SELECT_Y"
} >"$OUT/buy.txt"
# The computer rides the run that follows; the first seed whose ride takes a jet pack and sees it end.
SEED=""
for seed in $(seq 1 15); do
    data_dir "$OUT/d-head" '"TotalCoins": 3000'
    "$GAME" --headless --frames 4700 --seed "$seed" --scene Store --input "$OUT/buy.txt" --autoplay 60 --data-dir "$OUT/d-head" \
        --report "$OUT/head.json" >"$OUT/head.log" 2>&1 || continue
    if [ "$(json "$OUT/head.json" '.powerSeconds.jetPack')" != null ]; then
        SEED=$seed
        break
    fi
done
check "a seed between 1 and 15 rides to a jet pack that ends" test -n "$SEED"
echo "  seed ${SEED:-none}: jet pack on for $(json "$OUT/head.json" '.powerSeconds.jetPack') s"
check "the run is the scene at the end" test "$(json "$OUT/head.json" '.scene')" = "Game Play"
check "the run uses horse 2 in its own skin" test "$(json "$OUT/head.json" '"\(.horseInUse.number) \(.horseInUse.skin)"')" = "2 horse skin black"
check "the run's jet pack duration is 10 s" test "$(json "$OUT/head.json" '.powerDurations.jetPack')" = 10
check "the run's magnet and save power stay at 5 s" test "$(json "$OUT/head.json" '"\(.powerDurations.magnet) \(.powerDurations.savePower)"')" = "5 5"
check "the jet pack stayed on 10 s" ge "$(json "$OUT/head.json" '.powerSeconds.jetPack')" 9.99
check "the jet pack stayed on no more than 10 s" le "$(json "$OUT/head.json" '.powerSeconds.jetPack')" 10.05
check "stored: jet pack 10, horse 2 owned and selected" \
    test "$(json "$OUT/head.json" '"\(.prefs.UpgradeJetPack) \(.prefs.Stats2) \(.prefs["Selected Horse"])"')" = "10 1 2"
BOOKED=$(json "$OUT/head.json" '.coinsBooked')
check "stored balance: 3000 - 500 + 600 - 3000 plus what the rides booked" \
    test "$(json "$OUT/head.json" '.prefs.TotalCoins')" = "$((100 + BOOKED))"
check "the design event of the jet pack row was sent once" test "$(grep -c '"tryingtoupgradejetpack"' "$OUT/d-head/analytics.jsonl")" = 1
check "no error or warning lines" test "$(json "$OUT/head.json" '[.errors[]] | length')" = 0
check "three rewards were logged" test "$(grep -c 'User Incentivize Call Back' "$OUT/d-head/gallop.log")" = 3

echo
echo "relaunch: the shop shows the balance and levels"
"$GAME" --headless --frames 5 --scene Store --data-dir "$OUT/d-head" --report "$OUT/again.json" >/dev/null 2>&1
check "the balance is shown" test "$(json "$OUT/again.json" '.shop.balance')" = "$((100 + BOOKED))"
check "the jet pack row shows 2 bars, 10 Seconds and 800" \
    test "$(json "$OUT/again.json" '.shop.jetPack | "\(.bars) \(.value) \(.price) \(.control)"')" = "2 10 Seconds 800 true"
check "the other rows are at their start" \
    test "$(json "$OUT/again.json" '[.shop.magnet.bars, .shop.saveLife.bars, .shop.ressurect.bars, .shop.coinMultiplier.bars] | map(tostring) | join(" ")')" = "1 1 0 1"

echo
echo "window: the same with real clicks"
xvfb_start
data_dir "$OUT/d-win" '"TotalCoins": 3000'
"$GAME" --frames 3600 --seed "${SEED:-1}" --scene Store --autoplay 60 --data-dir "$OUT/d-win" --report "$OUT/win.json" --mute \
    >"$OUT/win.log" 2>&1 &
GAME_PID=$!
WID=$(find_window 30)
check "the window is found" test -n "$WID"
# Scripted-input pixels are y up from the bottom edge; X pixels y down from the top. The button is held over a
# few frames, as a hand would: a press and release inside one frame would be no press at all.
xclick() {
    xdotool mousemove --window "$WID" "$1" $((720 - $2)) sleep 0.12 mousedown 1 sleep 0.12 mouseup 1 sleep 0.4
}
if [ -n "$WID" ]; then
    sleep 1.5
    import -window root "$OUT/win-shop-fresh.png" 2>/dev/null
    xclick "$JET_X" "$JET_Y"
    for v in 1 2 3; do
        xclick "$VIDEO_X" "$VIDEO_Y"
        sleep 5.6
    done
    import -window root "$OUT/win-shop-after.png" 2>/dev/null
    xclick "$BACK_X" "$BACK_Y"
    sleep 0.8
    xclick "$HORSES_X" "$HORSES_Y"
    sleep 1.0
    xclick "$RIGHT_X" "$RIGHT_Y"
    sleep 0.6
    import -window root "$OUT/win-horse2-locked.png" 2>/dev/null
    xclick "$SELECT_X" "$SELECT_Y"
    sleep 0.6
    import -window root "$OUT/win-horse2-owned.png" 2>/dev/null
    xclick "$SELECT_X" "$SELECT_Y"
    sleep 4
    import -window root "$OUT/win-run.png" 2>/dev/null
fi
wait "$GAME_PID"
code=$?
xvfb_stop
check "the window game exits with 0" test "$code" -eq 0
check "the window run uses horse 2 in its own skin" test "$(json "$OUT/win.json" '"\(.horseInUse.number) \(.horseInUse.skin)"')" = "2 horse skin black"
check "the window run's jet pack duration is 10 s" test "$(json "$OUT/win.json" '.powerDurations.jetPack')" = 10
WIN_JET=$(json "$OUT/win.json" '.powerSeconds.jetPack')
if [ "$WIN_JET" != null ] && [ -n "$WIN_JET" ]; then
    check "the window run's jet pack stayed on 10 s" ge "$WIN_JET" 9.95
else
    echo "  (the window ride took no jet pack before the end; the headless ride measured it)"
fi
check "window: stored jet pack 10, horse 2 owned and selected" \
    test "$(json "$OUT/win.json" '"\(.prefs.UpgradeJetPack) \(.prefs.Stats2) \(.prefs["Selected Horse"])"')" = "10 1 2"
for shot in win-shop-fresh win-shop-after win-horse2-locked win-horse2-owned win-run; do
    check "$shot screenshot is a real picture" ge "$(png_stddev "$OUT/$shot.png")" 0.05
done
check "the purchase changes the horse screen" ge "$(png_changed "$OUT/win-horse2-locked.png" "$OUT/win-horse2-owned.png")" 0.003

echo
echo "screenshots of every state"
# name, window size, stored values, scene, input script lines (frame:event), screenshot frame
shoot() {
    local name=$1 size=$2 ints=$3 scene=$4 script=$5
    data_dir "$OUT/d-shot" "$ints"
    printf '%s\n' "$script" | tr ';' '\n' >"$OUT/shot.txt"
    XVFB_SCREEN=${size}x24 in_window --size "$size" --frames 100 --scene "$scene" --data-dir "$OUT/d-shot" \
        --input "$OUT/shot.txt" --screenshot "90:$OUT/shots/$name.png" --report "$OUT/shots/$name.json" --mute >"$OUT/shots/$name.log" 2>&1
    check "$name: a real picture of $size" test "$(png_size "$OUT/shots/$name.png")" = "$size"
    check "$name: not blank" ge "$(png_stddev "$OUT/shots/$name.png")" 0.05
}
TOP='"TotalCoins": 12345, "UpgradeJetPack": 20, "UpgradeMagnet": 20, "UpgradeSaveLife": 20, "UpgradeRessurect": 4, "coinMultiplyer": 4'
MID='"TotalCoins": 2750, "UpgradeJetPack": 15, "UpgradeMagnet": 10, "UpgradeSaveLife": 5, "UpgradeRessurect": 2, "coinMultiplyer": 3'
shoot shop-fresh 1280x720 '"TotalCoins": 0' Store ""
shoot shop-midway 1280x720 "$MID" Store ""
shoot shop-top 1280x720 "$TOP" Store ""
check "shop-top: every row at its top has no control" \
    test "$(json "$OUT/shots/shop-top.json" '[.shop | .jetPack, .magnet, .saveLife, .ressurect, .coinMultiplier | .control] | unique | tostring')" = '[false]'
shoot shop-dialog 1280x720 '"TotalCoins": 100' Store "$(click_at 20 "$JET_X" "$JET_Y" | tr '\n' ';')"
check "shop-dialog: the not-enough-coins dialog is open" test "$(json "$OUT/shots/shop-dialog.json" '[.ui[] | select(.kind == "dialog") | .name] | join(",")')" = NotEnoghCoinDialog
shoot shop-small 960x540 "$MID" Store ""
shoot shop-large 1920x1080 "$MID" Store ""
right2="$(click_at 20 "$RIGHT_X" "$RIGHT_Y" | tr '\n' ';')"
right3="$right2$(click_at 40 "$RIGHT_X" "$RIGHT_Y" | tr '\n' ';')"
shoot horse1-owned 1280x720 '"TotalCoins": 4200' HorseSelection ""
shoot horse2-locked 1280x720 '"TotalCoins": 4200' HorseSelection "$right2"
shoot horse3-locked 1280x720 '"TotalCoins": 4200' HorseSelection "$right3"
shoot horse2-owned 1280x720 '"TotalCoins": 4200, "Stats2": 1' HorseSelection "$right2"
shoot horse3-owned 1280x720 '"TotalCoins": 4200, "Stats2": 1, "Stats3": 1' HorseSelection "$right3"
shoot horse-dialog 1280x720 '"TotalCoins": 4200' HorseSelection "$right3$(click_at 60 "$SELECT_X" "$SELECT_Y" | tr '\n' ';')"
check "horse-dialog: the not-enough-coins dialog is open" test "$(json "$OUT/shots/horse-dialog.json" '[.ui[] | select(.kind == "dialog") | .name] | join(",")')" = NotEnoughCoin
check "horse3-locked: locked, buy image, price 5000" \
    test "$(json "$OUT/shots/horse3-locked.json" '.horseSelection | "\(.horse) \(.locked) \(.image) \(.cost)"')" = "3 true buy 5000"
check "horse3-owned: unlocked, ok image" test "$(json "$OUT/shots/horse3-owned.json" '.horseSelection | "\(.horse) \(.locked) \(.image)"')" = "3 false ok"
shoot horse-small 960x540 '"TotalCoins": 4200' HorseSelection "$right2"
shoot horse-large 1920x1080 '"TotalCoins": 4200' HorseSelection "$right2"
check "the three horses look different" ge "$(png_changed "$OUT/shots/horse2-owned.png" "$OUT/shots/horse3-owned.png")" 0.01

summary
[ "$E2E_FAILED" -eq 0 ]
