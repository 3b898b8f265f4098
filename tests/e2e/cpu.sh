#!/usr/bin/env bash
# The CPU the game keeps busy on each screen, a report only: cores used (CPU seconds of all the process's threads
# per wall second, read from /proc) from 5 to 15 s after launch, on the menu, in a run (autopilot), a paused run, a
# paused run out of focus, a minimised run and the shop, at 1280x720 under a window manager (openbox, so that
# focus and minimising are real X events); then the frame benchmark's game and bare-raylib blocks side by side.
# Fails only when a figure is missing.
#
#   tests/e2e/cpu.sh                 build (Release, ReadyToRun) and run
#   GAME=path/to/Gallop.Desktop      use an executable that is already built
#   CPU_FROM=S CPU_TO=S              the measured stretch, seconds after launch (default 5 and 15)
#   CPU_BENCH_SECONDS=S              the benchmark's length (default 20; 0 leaves it out)
#   CPU_SCREENS="menu run ..."       the screens to measure
#   E2E_OUT=DIR                      keep logs and reports in DIR
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-cpu.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

FROM=${CPU_FROM:-5}
TO=${CPU_TO:-15}
BENCH_SECONDS=${CPU_BENCH_SECONDS:-20}
SCREENS=${CPU_SCREENS:-menu run paused paused-unfocused minimised shop}

echo "e2e cpu: output in $OUT"
need_tools cpu "openbox xdotool x11-utils jq" openbox xdotool xprop xmessage jq
ensure_game cpu

# One screen in a fresh virtual screen under openbox: SETUP (bash, with $pid and $wid) runs 3 s after launch; the
# process's CPU time is read at FROM and TO seconds, and OUT/NAME.cores holds the cores used between them.
cat >"$OUT/screen.sh" <<'SCREEN'
set -u
name=$1 setup=$2
shift 2
source "$XPLAY_LIB"
wm_start "$name"
cpu_ticks() { sed 's/^.*) //' "/proc/$pid/stat" | awk '{print $12 + $13}'; }
rm -rf "$OUT/$name.d"
mkdir -p "$OUT/$name.d"
# Consent given, so the menu is the menu and not its first-launch question.
echo '{"ints":{"ConsentAccepted":1},"floats":{}}' >"$OUT/$name.d/prefs.json"
start=$(date +%s%N)
"$GAME" --data-dir "$OUT/$name.d" --report "$OUT/$name.json" --mute "$@" >"$OUT/$name.log" 2>&1 &
pid=$!
wid=$(find_window 10 "$pid")
at() { local left; left=$(( $1 * 1000 - ($(date +%s%N) - start) / 1000000 )); [ "$left" -gt 0 ] && sleep "$(awk -v m="$left" 'BEGIN { print m / 1000 }')"; }
at 3
[ -n "$wid" ] && eval "$setup"
at "$FROM"
c0=$(cpu_ticks); t0=$(date +%s%N)
at "$TO"
c1=$(cpu_ticks); t1=$(date +%s%N)
hz=$(getconf CLK_TCK)
awk -v c="$((c1 - c0))" -v hz="$hz" -v ns="$((t1 - t0))" 'BEGIN { printf "%.3f\n", c / hz / (ns / 1e9) }' >"$OUT/$name.cores"
kill -TERM "$pid" 2>/dev/null
# A build that cannot hear a signal while minimised is ended the hard way.
for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$pid" 2>/dev/null && { echo "no exit on SIGTERM" >"$OUT/$name.hung"; kill -9 "$pid"; }
wait "$pid" 2>/dev/null
wm_stop
SCREEN

declare -A SETUP=(
    [menu]=':'
    [run]=':'
    [paused]='xdotool key --window $wid Escape'
    [paused-unfocused]='xdotool key --window $wid Escape; sleep 0.5; xmessage -geometry 300x80+40+40 other & sleep 0.8; xdotool search --name "^xmessage$" windowactivate 2>/dev/null'
    [minimised]='xdotool windowminimize $wid'
    [shop]=':'
)
declare -A ARGS=(
    [menu]='--scene MainMenu'
    [run]='--scene Game\ Play --autoplay --seed 3'
    [paused]='--scene Game\ Play --autoplay --seed 3'
    [paused-unfocused]='--scene Game\ Play --autoplay --seed 3'
    [minimised]='--scene Game\ Play --autoplay --seed 3'
    [shop]='--scene Store'
)

echo
echo "cores used, $FROM to $TO s after launch, 1280x720 under openbox (report only; load $(cut -d' ' -f1-3 /proc/loadavg))"
for screen in $SCREENS; do
    eval "args=(${ARGS[$screen]})"
    OUT=$OUT GAME=$GAME FROM=$FROM TO=$TO xvfb-run -a -s "-screen 0 1280x720x24" bash "$OUT/screen.sh" "$screen" \
        "${SETUP[$screen]}" "${args[@]}" >"$OUT/$screen.screen.log" 2>&1
    cores=$(cat "$OUT/$screen.cores" 2>/dev/null)
    check "$screen gives a figure" test -n "$cores"
    printf '    %-18s %s cores (report: %s; state %s)%s\n' "$screen" "${cores:-?}" \
        "$(jq -r '.cpuCoresUsed // "?"' "$OUT/$screen.json" 2>/dev/null)" "$(jq -r '.gameState // .scene // "?"' "$OUT/$screen.json" 2>/dev/null)" \
        "$([ -e "$OUT/$screen.hung" ] && echo "; did not end on SIGTERM")"
done

if [ "$BENCH_SECONDS" -gt 0 ]; then
    echo
    echo "frame benchmark's blocks, $BENCH_SECONDS s at 1280x720 (load $(cut -d' ' -f1-3 /proc/loadavg))"
    rm -rf "$OUT/d-bench"
    xvfb-run -a -s "-screen 0 1280x720x24" "$GAME" --bench "$BENCH_SECONDS" --size 1280x720 --seed 1 \
        --data-dir "$OUT/d-bench" --report "$OUT/bench.json" >"$OUT/bench.log" 2>&1
    game=$(jq -r '.bench.gameCoresUsed // empty' "$OUT/bench.json" 2>/dev/null)
    bare=$(jq -r '.bench.bareCoresUsed // empty' "$OUT/bench.json" 2>/dev/null)
    check "the benchmark gives cores used" test -n "$game" -a -n "$bare"
    echo "    game blocks ${game:-?} cores, bare raylib blocks ${bare:-?} cores; $(grep '^bench ' "$OUT/bench.log")"
fi

summary
[ "$E2E_FAILED" -eq 0 ]
