# shellcheck shell=bash
# xplay NAME "XDOTOOL STEPS" ARGS...: runs "$GAME" ARGS in a fresh virtual screen; once its window is up and has the
# focus, the steps run (with $wid set to the window), and the game then runs to its end. Leaves OUT/NAME.json (the
# report) and OUT/NAME.log. Needs GAME and OUT.
xplay() {
    local name=$1 steps=$2 try
    shift 2
    for try in 1 2 3; do
        rm -f "$OUT/$name.json"
        STEPS=$steps REPORT="$OUT/$name.json" xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
            "$GAME" --report "$REPORT" "$@" &
            pid=$!
            wid=""
            for _ in $(seq 1 100); do
                wid=$(xdotool search --name "^Gallop$" 2>/dev/null | head -n 1)
                [ -n "$wid" ] && break
                sleep 0.1
            done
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
