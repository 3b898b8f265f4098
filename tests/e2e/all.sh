#!/usr/bin/env bash
# Every end-to-end check, one after another, on one build of the executable: each check's output as it runs, then
# one line per check with its result and time. Exits non-zero when any check failed.
#
#   tests/e2e/all.sh              every check below, in this order
#   tests/e2e/all.sh menu shop    only these (names with or without .sh), in the order given
#   GAME=path/to/Gallop.Desktop   use an executable that is already built
#   E2E_OUT=DIR                   keep each check's output in DIR/NAME and its log in DIR/NAME.log
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-all.XXXXXX)}
mkdir -p "$OUT"
# Some checks run the game as another user (read-only data directories): it must reach their folders.
chmod a+rx "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

# One check a line: the script, the environment it runs with, and what it covers. Timing limits marked advisory
# are reported but do not fail on this shared machine. A new check is one more line here.
CHECKS=$(cat <<'LIST'
run.sh       E2E_PERF_ADVISORY=1 E2E_QUICK=1  # command line, headless determinism, window, sound, frame times (15-s ride)
autoplay.sh                       # a played run in the window: magnet, jet pack, a crash, screenshots, sound
input.sh                          # real X events: quick clicks, focus keys, the back key
shop.sh                           # spending coins: shop and horse selection headless and with real clicks
feel.sh      E2E_PERF_ADVISORY=1  # what a new player sees and hears: coach, roll, jump, sparkle, crash, mix
sound.sh                          # what the game sounds like: menu as loud as a run, the shop's loop, the video, lanes in stereo
roll.sh                           # the roll prompt's NOW pressed a reaction time late, the save power inside a train
displays.sh                       # the run's displays and scenery, the pause on focus loss
fair.sh                           # reading the track at speed: lane lines and markers, signs over trains, no dot pattern, --fairness
wm.sh                             # under openbox: placement, the pause when minimised or away, every way out books coins
bench.sh     BENCH_SECONDS=12 BENCH_COLD_SECONDS=30  # frames against raylib alone (a report: fails only without figures)
cpu.sh       CPU_BENCH_SECONDS=0  # cores used per screen under openbox (a report; bench.sh gives them beside the bare replay)
frames.sh                         # drawn only where it changed: parts equal to whole frames, still screens kept, live at once after a pause
datadir.sh                        # odd data directories, a full disk, the exit on a signal
faults.sh                         # start-up and exit under faults: no audio, sound server or display dying
files.sh                          # only the game's own files: links, modes, argument checks, the opener, a full disk
fuzz.sh      FUZZ_SECONDS=45      # random scripted input over all four scenes, malformed scripts
startup.sh   E2E_PERF_ADVISORY=1  # the README's play command (dotnet run -c Release): the first frame
menu.sh                           # the front door with real keys and clicks, two launches
replay.sh                         # records and shows: a real-key window ride replayed headless, progress untouched
package.sh                        # the release packages built and run: without .NET, installed, the .deb, Wine, a crash
LIST
)

listed() { awk '{ sub(/#.*/, "") } NF { print $1 }' <<<"$CHECKS"; }
env_of() { awk -v s="$1" '{ sub(/#.*/, "") } $1 == s { $1 = ""; print }' <<<"$CHECKS"; }

if [ $# -gt 0 ]; then
    wanted=()
    for name in "$@"; do
        name=${name%.sh}.sh
        [ -f "$HERE/$name" ] || { echo "all: no check $name in $HERE"; exit 2; }
        wanted+=("$name")
    done
else
    mapfile -t wanted < <(listed)
    # A script added beside the others but not yet listed still runs, last, with nothing set.
    for f in "$HERE"/*.sh; do
        name=$(basename "$f")
        [ "$name" = all.sh ] && continue
        listed | grep -qx "$name" && continue
        echo "all: $name is not listed in all.sh; running it last"
        wanted+=("$name")
    done
fi

echo "e2e all: output in $OUT"
start=$(date +%s)
ensure_game all
echo "e2e all: executable $GAME ($(($(date +%s) - start)) s to get it)"

results=()
failed=0
for name in "${wanted[@]}"; do
    check_env=()
    read -r -a check_env <<<"$(env_of "$name")"
    echo
    echo "=== $name ${check_env[*]}"
    t0=$(date +%s)
    env "${check_env[@]}" E2E_OUT="$OUT/${name%.sh}" bash "$HERE/$name" 2>&1 | tee "$OUT/${name%.sh}.log"
    code=${PIPESTATUS[0]}
    took=$(($(date +%s) - t0))
    if [ "$code" -eq 0 ]; then verdict=ok; else verdict=FAIL; failed=$((failed + 1)); fi
    line=$(printf '%-4s %-14s %4d s  %s' "$verdict" "$name" "$took" "$(grep -E '^e2e[^:]*: [0-9]+ passed' "$OUT/${name%.sh}.log" | tail -1)")
    [ "$code" -eq 0 ] || line="$line (exit $code)"
    echo "--- $line"
    results+=("$line")
done

echo
echo "e2e all: ${#wanted[@]} checks, $failed failed, $(($(date +%s) - start)) s"
printf '  %s\n' "${results[@]}"
[ "$failed" -eq 0 ]
