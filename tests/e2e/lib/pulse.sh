# Private PulseAudio server with a null sink, so the game has an audio device and its output can be recorded.
# Source this file, then: pulse_start; ...; pulse_record FILE; (run the game); pulse_record_stop; pulse_stop.

pulse_start() {
    PULSE_DIR=$(mktemp -d)
    mkdir -p "$PULSE_DIR/run" "$PULSE_DIR/home"
    chmod 700 "$PULSE_DIR/run"
    XDG_RUNTIME_DIR=$PULSE_DIR/run HOME=$PULSE_DIR/home pulseaudio --daemonize=no --exit-idle-time=-1 \
        --use-pid-file=no -n --log-target=file:"$PULSE_DIR/pulse.log" \
        -L "module-native-protocol-unix socket=$PULSE_DIR/run/native auth-anonymous=1" \
        -L "module-null-sink sink_name=virt rate=44100 channels=2" \
        -L "module-null-source source_name=silence rate=44100 channels=2 max_latency_msec=20" \
        -L "module-loopback source=silence sink=virt latency_msec=20" >/dev/null 2>&1 &
    PULSE_PID=$!
    export PULSE_SERVER=unix:$PULSE_DIR/run/native
    local i
    for i in $(seq 100); do
        pactl info >/dev/null 2>&1 && break
        sleep 0.05
    done
    pactl info >/dev/null 2>&1 || { echo "pulseaudio did not start" >&2; return 1; }
    pactl set-default-sink virt
    # An idle null sink runs ahead of real time; suspending and resuming resets its clock.
    pactl suspend-sink virt 1
    pactl suspend-sink virt 0
}

pulse_record() {
    parec -d virt.monitor --file-format=wav "$1" &
    PULSE_REC=$!
}

pulse_record_stop() {
    # SIGINT lets parec write a proper WAV header.
    kill -INT "$PULSE_REC" 2>/dev/null
    wait "$PULSE_REC" 2>/dev/null || true
}

pulse_stop() {
    kill "$PULSE_PID" 2>/dev/null
    wait "$PULSE_PID" 2>/dev/null || true
    rm -rf "$PULSE_DIR"
    unset PULSE_SERVER
}

# Prints the RMS amplitude of a recording with leading and trailing silence trimmed ("-nan" or empty: silent).
wav_rms() {
    sox "$1" -n remix 1 silence 1 0.01 1% reverse silence 1 0.01 1% reverse stat 2>&1 |
        awk '/RMS +amplitude/{print $3}'
}
