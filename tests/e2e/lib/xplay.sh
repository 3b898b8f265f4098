# shellcheck shell=bash
# Virtual screens and the game's window, one way for every check.
#
#   on_screen CMD...        runs CMD in a fresh virtual screen of its own (xvfb-run -a), XVFB_SCREEN big
#                           (default 1280x720x24)
#   in_window ARGS...       on_screen "$GAME" ARGS...
#   xvfb_start [SCREEN]     a virtual screen that outlives one command (for checks that drive several launches or
#                           end the X server under the game); exports DISPLAY, sets XVFB_PID. xvfb_stop ends it
#   find_window [SECONDS] [PID]
#                           prints the id of the game's window on $DISPLAY once it is up (default: wait 10 s); with
#                           PID, only that process's window
#   "$WITH_SIGNALS" CMD...  runs CMD with SIGINT and SIGHUP at their defaults (see lib/with-signals)
#   wm_start NAME           openbox on $DISPLAY with its settings under OUT/NAME.xdg, once it manages windows; sets
#                           WM_PID. wm_stop ends it
#   xplay NAME "XDOTOOL STEPS" ARGS...
#                           runs "$GAME" ARGS in a fresh virtual screen; once its window is up and has the focus,
#                           the steps run (with $wid set to the window), and the game then runs to its end. Leaves
#                           OUT/NAME.json (the report) and OUT/NAME.log. Needs GAME and OUT.

on_screen() { xvfb-run -a -s "-screen 0 ${XVFB_SCREEN:-1280x720x24}" "$@"; }

in_window() { on_screen "$GAME" "$@"; }

xvfb_start() {
    local fd_file
    fd_file=$(mktemp)
    # The server picks a free display number itself and writes it here: no race with other screens starting.
    Xvfb -displayfd 3 -screen 0 "${1:-1280x720x24}" -nolisten tcp 3>"$fd_file" >/dev/null 2>&1 &
    XVFB_PID=$!
    local _
    for _ in $(seq 100); do [ -s "$fd_file" ] && break; sleep 0.05; done
    if [ ! -s "$fd_file" ]; then
        rm -f "$fd_file"
        kill "$XVFB_PID" 2>/dev/null
        return 1
    fi
    export DISPLAY=":$(head -1 "$fd_file")"
    rm -f "$fd_file"
}

xvfb_stop() {
    kill "$XVFB_PID" 2>/dev/null
    wait "$XVFB_PID" 2>/dev/null
    return 0
}

find_window() {
    local tries=$((${1:-10} * 10)) id _
    for _ in $(seq "$tries"); do
        id=$(xdotool search ${2:+--pid "$2"} --name '^Gallop$' 2>/dev/null | head -n 1)
        [ -n "$id" ] && { echo "$id"; return 0; }
        sleep 0.1
    done
    return 1
}

wm_start() {
    export XDG_CONFIG_HOME="$OUT/$1.xdg" XDG_CACHE_HOME="$OUT/$1.xdg"
    mkdir -p "$XDG_CONFIG_HOME"
    openbox --sm-disable >/dev/null 2>&1 &
    WM_PID=$!
    local _
    for _ in $(seq 1 50); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1; done
}

wm_stop() {
    kill "$WM_PID" 2>/dev/null
    wait "$WM_PID" 2>/dev/null
    return 0
}

xplay() {
    local name=$1 steps=$2 try
    shift 2
    for try in 1 2 3; do
        rm -f "$OUT/$name.json"
        STEPS=$steps REPORT="$OUT/$name.json" on_screen bash -c '
            source "$XPLAY_LIB"
            "$GAME" --report "$REPORT" "$@" &
            pid=$!
            wid=$(find_window 10)
            sleep 1.5
            if [ -n "$wid" ]; then
                xdotool windowactivate --sync "$wid" 2>/dev/null || xdotool windowfocus "$wid" 2>/dev/null
                eval "$STEPS"
            fi
            wait "$pid"
        ' bash "$@" >"$OUT/$name.log" 2>&1
        # Two virtual screens started at once can pick the same display number; that run never opens a window.
        grep -q "cannot open the display" "$OUT/$name.log" || break
    done
}
XPLAY_LIB=${BASH_SOURCE[0]}
WITH_SIGNALS=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)/with-signals
export XPLAY_LIB WITH_SIGNALS
