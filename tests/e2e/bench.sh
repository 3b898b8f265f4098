#!/usr/bin/env bash
# Frame benchmark, a report only: the game's window frame against raylib alone drawing the same meshes from the
# same camera path, interleaved inside each run (see --bench), for a few rounds at each window size. Prints each
# round with the machine's load average and the game/bare ratios; never fails on a figure, only when a run
# does not produce one.
#
#   tests/e2e/bench.sh               build (Release, ReadyToRun), 3 rounds of 30 s at 1280x720 and 1920x1080
#   GAME=path/to/Gallop.Desktop      use an executable that is already built
#   BENCH_ROUNDS=N BENCH_SECONDS=S   rounds per size and seconds per round
#   BENCH_SIZES="1280x720 ..."       window sizes
#   BENCH_COLD_SECONDS=S             length of the ride on an empty shader cache (default 60; 0 leaves it out)
#   E2E_OUT=DIR                      keep the reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-bench.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

ROUNDS=${BENCH_ROUNDS:-3}
SECONDS_PER_ROUND=${BENCH_SECONDS:-30}
SIZES=${BENCH_SIZES:-1280x720 1920x1080}

echo "e2e bench: output in $OUT"
ensure_game bench

echo
echo "frame benchmark (game frame vs bare raylib, ms; report only)"
for round in $(seq 1 "$ROUNDS"); do
    for size in $SIZES; do
        load=$(cut -d' ' -f1-3 /proc/loadavg)
        report="$OUT/bench-$size-$round.json"
        rm -rf "$OUT/d-bench"
        XVFB_SCREEN=${size}x24 in_window --bench "$SECONDS_PER_ROUND" --size "$size" --seed "$round" \
            --data-dir "$OUT/d-bench" --report "$report" >"$OUT/bench-$size-$round.log" 2>&1
        line=$(grep '^bench ' "$OUT/bench-$size-$round.log")
        check "round $round at $size gives figures" test -n "$line"
        echo "    round $round, load $load: ${line:-$(tail -1 "$OUT/bench-$size-$round.log")}"
    done
done
COLD_SECONDS=${BENCH_COLD_SECONDS:-60}
if [ "$COLD_SECONDS" -gt 0 ]; then
    echo
    echo "a ${COLD_SECONDS}-s ride on an empty shader cache at 1280x720 with a 2-s pause, as on a player's first launch (report only)"
    # Mesa keeps compiled shaders on disk; without it every program variant the game meets is compiled in the frame
    # that first needs it, which is where a stall in a run or at its first pause would come from.
    rm -rf "$OUT/d-cold"
    pause_at=$((COLD_SECONDS * 40))
    printf '%s key P\n%s key P\n' "$pause_at" "$((pause_at + 120))" >"$OUT/cold-pause.txt"
    MESA_SHADER_CACHE_DISABLE=true XVFB_SCREEN=1280x720x24 in_window --autoplay --frames $((COLD_SECONDS * 60)) \
        --input "$OUT/cold-pause.txt" --scene "Game Play" --seed 1 --mute --data-dir "$OUT/d-cold" --report "$OUT/cold.json" \
        >"$OUT/cold.log" 2>&1
    check "the cold ride gives figures" test -s "$OUT/cold.json"
    if [ -s "$OUT/cold.json" ]; then
        echo "    load $(cut -d' ' -f1-3 /proc/loadavg): frame p50 $(json "$OUT/cold.json" .frameMs.p50) p99 $(json "$OUT/cold.json" .frameMs.p99) ms, first frame $(json "$OUT/cold.json" .firstFrameMs) ms after launch; frames over $(json "$OUT/cold.json" .slowFrames.overMs) ms after the first 2 s: $(json "$OUT/cold.json" .slowFrames.count) $(jq -c .slowFrames.worst "$OUT/cold.json")"
    fi
fi
summary
exit $((E2E_FAILED > 0))
