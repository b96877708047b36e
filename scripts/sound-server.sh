# Sourced by the test script: starts a private PulseAudio server for this run, whose only output
# is a null sink (its monitor can be recorded), and exports PULSE_SERVER so the game and the
# recorder find it. Its runtime folder and socket are the run's own, so runs side by side on one
# machine never share a server or stop each other's. Stopped when the calling script exits.
start_sound_server() {
    sound_server_dir="$(mktemp -d /tmp/tinkerbox-pulse-XXXXXX)"
    local socket="$sound_server_dir/native"
    # --system=false with -n: no user config, no autospawn, no D-Bus; as root it warns and runs.
    PULSE_RUNTIME_PATH="$sound_server_dir" PULSE_STATE_PATH="$sound_server_dir" HOME="$sound_server_dir" \
        pulseaudio --daemonize=no --system=false -n --exit-idle-time=-1 --disallow-exit --use-pid-file=false \
        --load="module-native-protocol-unix socket=$socket auth-anonymous=1" \
        --load="module-null-sink sink_name=tinkerbox_null rate=44100" \
        --load="module-always-sink" \
        --log-target=file:"$sound_server_dir/server.log" >/dev/null 2>&1 &
    sound_server_pid=$!
    export PULSE_SERVER="unix:$socket"
    export PULSE_SINK=tinkerbox_null
    for _ in $(seq 1 100); do
        pactl info >/dev/null 2>&1 && break
        sleep 0.1
    done
    if ! pactl info >/dev/null 2>&1; then
        echo "error: the sound server did not start; its log:" >&2
        cat "$sound_server_dir/server.log" >&2 || true
        return 1
    fi
    pactl set-default-sink tinkerbox_null
}

stop_sound_server() {
    [ -n "${sound_server_pid:-}" ] && kill "$sound_server_pid" 2>/dev/null || true
    [ -n "${sound_server_pid:-}" ] && wait "$sound_server_pid" 2>/dev/null || true
    [ -n "${sound_server_dir:-}" ] && rm -rf "$sound_server_dir"
}
