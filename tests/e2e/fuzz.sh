#!/usr/bin/env bash
# Fuzz check of the real executable, headless: random --input scripts (every key and pad name, presses outside
# the window, drags of any length) over all four scenes, half of them with the autopilot riding too, each run
# from a random coin balance. Every run must exit 0 with no error line, and every frame of its --trace must hold
# the invariants (lane 0..2, 0 <= y <= 30, coins never negative); at the end the balance on disk must have changed
# by exactly the coins the report says were booked and rewarded less those spent in the shop. Then malformed scripts: each must give exit 2 and one line.
# The one error line the game writes by design, a swipe in no direction (down and to the left, written as its
# bare angle), is not counted as an error.
#
#   tests/e2e/fuzz.sh            build (Release) and fuzz for FUZZ_SECONDS (default 90)
#   FUZZ_SECONDS=1800            fuzz longer
#   FUZZ_SEED=N                  first seed (default 1); seeds go up from it
#   GAME=path/to/Gallop.Desktop  use an executable that is already built
#   E2E_OUT=DIR                  keep the scripts, traces and reports in DIR (failing runs are kept anyway)
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-fuzz.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

SECONDS_BUDGET=${FUZZ_SECONDS:-90}
SEED=${FUZZ_SEED:-1}

echo "e2e fuzz: output in $OUT"
ensure_game fuzz

SCENES=("MainMenu" "Store" "Game Play" "HorseSelection")
KEYS="Left Right Up Down W A S D Space Enter Escape P F9 F11 Backspace Tab left SPACE"
PADS="DpadLeft DpadRight DpadUp DpadDown A B Start Back dpadup"

# script SEED FRAMES: a random, well-formed script of FRAMES frames on stdout.
script() {
    awk -v seed="$1" -v frames="$2" -v keys="$KEYS" -v pads="$PADS" 'BEGIN {
        srand(seed); nk = split(keys, K, " "); np = split(pads, P, " ")
        print "# fuzz script, seed " seed
        f = int(rand() * 20)
        while (f < frames - 1) {
            r = rand()
            x = int(rand() * 1700) - 200; y = int(rand() * 1120) - 200
            if (r < 0.30) print f " key " K[1 + int(rand() * nk)]
            else if (r < 0.40) print f " pad " P[1 + int(rand() * np)]
            else if (r < 0.55) print f " press " x " " y
            else if (r < 0.65) print f " release " x " " y
            else if (r < 0.72) print f " move " x " " y "   # a comment"
            else {
                n = 1 + int(rand() * 40)
                if (f + n >= frames) n = frames - 1 - f
                if (n >= 1) print f " drag " x " " y " " int(rand() * 1700) - 200 " " int(rand() * 1120) - 200 " " n
            }
            f += int(rand() * 25)
        }
    }'
}

runs=0
frames_fuzzed=0
bad_runs=0
start=$(date +%s)
echo
echo "random scripts for ${SECONDS_BUDGET}s from seed $SEED"
while [ $(( $(date +%s) - start )) -lt "$SECONDS_BUDGET" ]; do
    scene=${SCENES[$((SEED % 4))]}
    frames=$((600 + (SEED * 7919) % 2400))
    name="run-$SEED"
    dir="$OUT/$name"
    mkdir -p "$dir/data"
    balance=$(( (SEED * 104729) % 5000 ))
    echo "{\"ints\":{\"TotalCoins\":$balance},\"floats\":{}}" >"$dir/data/prefs.json"
    script "$SEED" "$frames" >"$dir/input.txt"
    extra=()
    if [ $((SEED % 2)) -eq 1 ]; then extra=(--autoplay); fi
    timeout 300 "$GAME" --headless --frames "$frames" --seed "$SEED" --scene "$scene" --input "$dir/input.txt" \
        --data-dir "$dir/data" --report "$dir/report.json" --trace "$dir/trace.jsonl" "${extra[@]}" \
        >"$dir/out.txt" 2>"$dir/err.txt"
    code=$?
    problems=()
    [ "$code" -eq 0 ] || problems+=("exit $code")
    unexpected=$(grep -Ev '^-?[0-9]+(\.[0-9]+)?$' "$dir/err.txt" | head -c 200)
    [ -z "$unexpected" ] || problems+=("stderr: $unexpected")
    errors=$(jq -r '[.errors[] | select(test("^-?[0-9]+(\\.[0-9]+)?$") | not)] | length' "$dir/report.json" 2>/dev/null)
    [ "${errors:-x}" = 0 ] || problems+=("report errors: $(jq -c '.errors' "$dir/report.json" 2>/dev/null | head -c 300)")
    broken=$(jq -c 'select((.horse != null and (.horse.lane < 0 or .horse.lane > 2 or .horse.y < 0 or .horse.y > 30)) or (.coins // 0) < 0) | {frame, horse, coins}' "$dir/trace.jsonl" 2>/dev/null | head -1)
    [ -z "$broken" ] || problems+=("invariant broken: $broken")
    traced=$(wc -l <"$dir/trace.jsonl" 2>/dev/null || echo 0)
    reported=$(jq -r '.frames' "$dir/report.json" 2>/dev/null)
    [ "$traced" = "$reported" ] || problems+=("trace has $traced lines for ${reported:-?} frames")
    after=$(jq -r '.ints.TotalCoins // 0' "$dir/data/prefs.json" 2>/dev/null)
    booked=$(jq -r '.coinsBooked // 0' "$dir/report.json" 2>/dev/null)
    spent=$(jq -r '.coinsSpent // 0' "$dir/report.json" 2>/dev/null)
    rewarded=$(jq -r '.coinsRewarded // 0' "$dir/report.json" 2>/dev/null)
    [ "$((after - balance))" = "$((booked + rewarded - spent))" ] \
        || problems+=("balance $balance -> $after but $booked booked, $rewarded rewarded, $spent spent")
    [ "${after:-0}" -ge 0 ] || problems+=("negative balance $after")
    runs=$((runs + 1))
    frames_fuzzed=$((frames_fuzzed + ${reported:-0}))
    if [ ${#problems[@]} -gt 0 ]; then
        bad_runs=$((bad_runs + 1))
        fail "seed $SEED ($scene, $frames frames${extra:+, autopilot}): ${problems[*]}"
    elif [ -z "${E2E_OUT:-}" ]; then
        rm -rf "$dir"
    fi
    SEED=$((SEED + 1))
done
check "$runs random scripts, $frames_fuzzed frames: exit 0, no error, invariants hold" test "$bad_runs" -eq 0
echo "  frames fuzzed: $frames_fuzzed in $runs runs"

echo
echo "malformed lines"
# Each is the third line of an otherwise good script: one line naming line 3, exit 2.
bad_lines=(
    "10 key Left,Right" "10 pad A,B" "10 key Hyperspace" "10 pad Turbo" "10 key" "10 key Left Right"
    "10 jump" "x press 1 2" "-5 press 1 2" "99999999999999999999 key Left" "2147483647 key Left"
    "10 press 1" "10 press 1 2 3" "10 press one 2" "10 press 1 NaN" "10 press 1e39 2" "10 move 1 Infinity"
    "10 drag 1 2 3 4 0" "10 drag 1 2 3 4 -3" "10 drag 1 2 3 4 1.5" "10 drag 1 2 3 4 99999999999" "10 drag 1 2 3 4"
    "10 drag 1 2 3 4 100" "0 drag 1 2 3 4 20000000" "1e3 key Left" "0x10 key Left" "10"
)
for line in "${bad_lines[@]}"; do
    printf '0 press 640 360\n5 release 640 360\n%s\n' "$line" >"$OUT/bad.txt"
    timeout 60 "$GAME" --headless --frames 100 --input "$OUT/bad.txt" --data-dir "$OUT/bad-data" >"$OUT/bad.out" 2>"$OUT/bad.err"
    code=$?
    if [ "$code" -eq 2 ] && [ "$(wc -l <"$OUT/bad.err")" -eq 1 ] && grep -q "line 3" "$OUT/bad.err"; then
        pass "'$line': exit 2, one line"
    else
        fail "'$line': exit $code, $(wc -l <"$OUT/bad.err") line(s): $(head -c 200 "$OUT/bad.err")"
    fi
done
# A long drag is no longer made up front: twenty million steps start at once (Escape on the main menu brings the
# exit card, its focus on Stay; Right takes it to Leave and Enter leaves).
printf '0 drag 0 0 1280 720 20000000\n60 key Escape\n63 key Right\n66 key Enter\n' >"$OUT/long-drag.txt"
/usr/bin/time -f "%M" -o "$OUT/long-drag.mem" timeout 60 "$GAME" --headless --scene MainMenu --input "$OUT/long-drag.txt" --data-dir "$OUT/bad-data" >/dev/null 2>&1
code=$?
check "a drag of 20,000,000 steps runs (exit $code) in little memory ($(cat "$OUT/long-drag.mem" 2>/dev/null) kB)" \
    test "$code" -eq 0 -a "$(tail -1 "$OUT/long-drag.mem" 2>/dev/null || echo 999999999)" -lt 400000

summary
[ "$E2E_FAILED" -eq 0 ]
