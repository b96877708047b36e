# Sourced by the test and release scripts: when there is no display, starts a virtual X screen
# (Xvfb), exports DISPLAY, and stops it when the calling script exits. The server picks a free
# display number itself (-displayfd), so no other X server on the machine is ever collided with.
start_virtual_display() {
    [ -n "${DISPLAY:-}" ] && return 0
    local number_file
    number_file=$(mktemp)
    Xvfb -displayfd 3 -screen 0 1600x1000x24 -nolisten tcp 3>"$number_file" >/dev/null 2>&1 &
    virtual_display_pid=$!
    for _ in $(seq 1 100); do [ -s "$number_file" ] && break; sleep 0.1; done
    if [ ! -s "$number_file" ]; then
        echo "error: the virtual X screen (Xvfb) did not start" >&2
        rm -f "$number_file"
        return 1
    fi
    export DISPLAY=":$(tr -d '[:space:]' < "$number_file")"
    rm -f "$number_file"
    trap 'kill "$virtual_display_pid" 2>/dev/null || true' EXIT
}
