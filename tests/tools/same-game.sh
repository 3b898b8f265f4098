#!/usr/bin/env bash
# Whether a change left the game as it was: the same set of headless rides (every scene, seeds, the scripts of
# tests/e2e/scripts and tests/tools/rides, autopilot rides of up to 20,000 frames) on two builds, their reports and
# traces compared field by field, the timing fields and the build's version left out. Fields only one side has are
# listed apart (a new field is not a change of the game).
#
#   tests/tools/same-game.sh BEFORE [AFTER]   BEFORE, AFTER: commits (AFTER by default: the working tree as it is)
#   SAME_GAME_OUT=DIR                         keep the reports and traces in DIR
#
# Exit 0 when every ride gives the same report and trace, 1 when one differs, 2 when a build fails.
set -u

HERE=$(cd "$(dirname "$0")" && pwd)
REPO=$(cd "$HERE/../.." && pwd)
OUT=${SAME_GAME_OUT:-$(mktemp -d /tmp/gallop-same-game.XXXXXX)}
mkdir -p "$OUT"
[ $# -ge 1 ] || { sed -n '2,10p' "$0"; exit 2; }
# shellcheck source=../e2e/lib/build.sh
source "$REPO/tests/e2e/lib/build.sh"

# build_of REV: the executable of a commit (published from its sources unpacked apart), or of the working tree.
build_of() {
    if [ "$1" = . ]; then
        ROOT=$REPO game_build r2r
        return
    fi
    local dir="$OUT/src-$1"
    rm -rf "$dir" && mkdir -p "$dir"
    git -C "$REPO" archive "$1" | tar -x -C "$dir" || return 1
    ROOT=$dir game_build r2r
}

E=$REPO/tests/e2e/scripts
R=$HERE/rides
rides() {
    local bin=$1 out=$2
    mkdir -p "$out"
    ride() {
        local name=$1 d
        shift
        d=$(mktemp -d "$out/data.XXXX")
        timeout 600 "$bin" --headless --data-dir "$d" --report "$out/$name.json" --trace "$out/$name.jsonl" "$@" \
            >"$out/$name.out" 2>&1
        rm -rf "$d"
    }
    ride auto-s1 --scene "Game Play" --seed 1 --frames 3000 --autoplay &
    ride auto-s7 --scene "Game Play" --seed 7 --frames 8000 --autoplay &
    ride auto-s42-lets-go --scene "Game Play" --seed 42 --frames 3000 --autoplay 20 &
    ride auto-s99-long --scene "Game Play" --seed 99 --frames 20000 --autoplay &
    ride auto-menu --scene MainMenu --seed 3 --frames 2500 --autoplay &
    ride auto-pause --scene "Game Play" --seed 3 --frames 1500 --autoplay --input "$E/pause-key.txt" &
    wait
    ride menu-walk --scene MainMenu --seed 5 --frames 600 --input "$R/menu-walk.txt" &
    ride menu-walk-auto --scene MainMenu --seed 6 --frames 3000 --autoplay --input "$R/menu-walk.txt" &
    ride store-keys --scene Store --seed 11 --frames 400 --input "$R/store-keys.txt" &
    ride horse-keys --scene HorseSelection --seed 12 --frames 400 --input "$R/horse-keys.txt" &
    ride play-escape --scene "Game Play" --seed 13 --frames 600 --input "$E/escape.txt" &
    ride play-pause --scene "Game Play" --seed 14 --frames 600 --input "$E/pause-key.txt" &
    ride play-swipes --scene "Game Play" --seed 15 --frames 900 --input "$R/ride-swipes.txt" &
    ride play-swipes-auto --scene "Game Play" --seed 16 --frames 4000 --autoplay --input "$R/ride-swipes.txt" &
    ride render-pause --scene "Render Check" --seed 17 --frames 200 --input "$E/pause-button.txt" &
    wait
}

before=$(build_of "$1") || { echo "same-game: $1 did not build"; exit 2; }
after=$(build_of "${2:-.}") || { echo "same-game: ${2:-the working tree} did not build"; exit 2; }
rides "$before" "$OUT/before"
rides "$after" "$OUT/after"
python3 "$HERE/same_game.py" "$OUT/before" "$OUT/after"
