#!/usr/bin/env bash
# The README's play command, as a player types it: `dotnet run -c Release --project src/Gallop.Desktop`. The first
# call builds; the calls after it find the build done, and their first frame (from the game's own process start,
# the build and dotnet's check of it left out) must come within a second. Each call's wall time is printed too.
#
#   E2E_PERF_ADVISORY=1   report a missed limit without failing
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT=${E2E_OUT:-$(mktemp -d /tmp/gallop-startup.XXXXXX)}
mkdir -p "$OUT"
# shellcheck source=lib/check.sh
source "$HERE/lib/check.sh"

now_ms() { echo $(($(date +%s%N) / 1000000)); }

play() {
    on_screen \
        dotnet run -c Release --project "$ROOT/src/Gallop.Desktop" -- --frames 20 --mute --data-dir "$OUT/data" --report "$1" \
        >"$1.log" 2>&1
}

echo
echo "the README's play command (dotnet run -c Release)"
start=$(now_ms)
play "$OUT/build.json"
code=$?
check "dotnet run builds and plays (exit $code)" test "$code" -eq 0
echo "       with the build: $(($(now_ms) - start)) ms in all, first frame $(json "$OUT/build.json" .firstFrameMs) ms after the game's start"

firsts=()
for n in 1 2 3; do
    start=$(now_ms)
    play "$OUT/run$n.json"
    echo "       after the build: $(($(now_ms) - start)) ms in all, first frame $(json "$OUT/run$n.json" .firstFrameMs) ms; start-up $(jq -c .startupMs "$OUT/run$n.json" 2>/dev/null)"
    firsts+=("$(json "$OUT/run$n.json" .firstFrameMs)")
done
first=$(printf '%s\n' "${firsts[@]}" | sort -n | sed -n 2p)
echo "       load: $(cat /proc/loadavg)"
if le "${first:-99999}" 1000; then
    pass "first frame within 1 s of the game's start after the build (${first:-none} ms, middle of 3)"
elif [ "${E2E_PERF_ADVISORY:-0}" = "1" ]; then
    echo "  WARN first frame within 1 s of the game's start after the build (${first:-none} ms) (advisory)"
else
    fail "first frame within 1 s of the game's start after the build (${first:-none} ms)"
fi

summary
[ "$E2E_FAILED" -eq 0 ]
