# Writes a scripted ride of FRAMES frames to stdout: a tap to start, then a swipe or a key every 40 frames,
# cycling through the four directions so the horse keeps changing lane, jumping and rolling.
ride_script() {
    local frames=$1 f=90 i=0
    echo "# Tap to start, then ride (generated)."
    echo "30 press 640 300"
    echo "33 release 640 300"
    while [ "$f" -lt "$frames" ]; do
        case $((i % 8)) in
            0) echo "$f drag 640 300 400 300 6" ;;   # swipe left
            1) echo "$f drag 640 300 640 520 6" ;;   # swipe up: jump
            2) echo "$f key Right" ;;
            3) echo "$f drag 640 400 640 180 6" ;;   # swipe down: roll
            4) echo "$f drag 640 300 880 300 6" ;;   # swipe right
            5) echo "$f key Up" ;;
            6) echo "$f key Left" ;;
            7) echo "$f key S" ;;
        esac
        f=$((f + 40))
        i=$((i + 1))
    done
}
