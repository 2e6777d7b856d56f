# Sourced by ./test: runs the window tests side by side. Each worker has a virtual display of its own (the tests
# press keys and move the pointer, so two must never share one) and a temporary folder of its own, and takes the
# next test class from a queue until none is left: the classes whose last run took longest go first, so the slow
# ones never start at the end. A class runs whole on one worker, so tests that share a started program stay together.

WINDOW_TEST_PROJECT=tests/Umbrafell.Desktop.Tests
# How long each class took in the last run, "class seconds" a line; next to the build output, never committed.
WINDOW_TEST_TIMES=$WINDOW_TEST_PROJECT/bin/window-test-times
# The same, committed: how long the classes usually take, for a fresh clone (no last run) and for what the last run
# did not time. Only the order comes from it, so a figure a little off does no harm.
WINDOW_TEST_USUAL_TIMES=tools/window-test-times

# Starts a private Xvfb. Sets started_display (":N") and started_pid; fails when it does not come up.
start_virtual_display() {
  local fifo number
  fifo=$(mktemp -u); mkfifo "$fifo"
  Xvfb -displayfd 6 -screen 0 1280x720x24 -nolisten tcp -noreset 6>"$fifo" >/dev/null 2>&1 &
  started_pid=$!
  if ! read -r -t 10 number <"$fifo"; then rm -f "$fifo"; kill "$started_pid" 2>/dev/null; return 1; fi
  rm -f "$fifo"
  started_display=":$number"
}

# The test classes of the window test project, one a line, those that took longest last time first (the last run's
# time, else the usual one; a class timed by neither counts as long: it is new, and new window tests drive the program).
window_test_classes() {
  dotnet test "$WINDOW_TEST_PROJECT" -c Release --no-build -nologo --list-tests 2>/dev/null |
    awk '/The following Tests are available:/ { on = 1; next }
         on && /^    / { name = $1; sub(/\(.*/, "", name); sub(/\.[^.]*$/, "", name); if (!(name in seen)) { seen[name] = 1; print name } }' |
    awk -v usual="$WINDOW_TEST_USUAL_TIMES" -v times="$WINDOW_TEST_TIMES" '
         BEGIN { while ((getline line < usual) > 0) { split(line, f, " "); t[f[1]] = f[2] }
                 while ((getline line < times) > 0) { split(line, f, " "); t[f[1]] = f[2] } }
         { print ((($1 in t) ? t[$1] : 100000)) " " $1 }' |
    sort -k1,1nr -k2 | cut -d' ' -f2
}

# Runs one worker: takes classes off the queue file until it is empty, each in a test run of its own whose output
# goes to its own log under the folder; "class seconds" lines go to the worker's times file.
_window_worker() {
  local queue=$1 folder=$2 worker=$3 class start log
  while :; do
    class=$(flock "$queue.lock" bash -c 'head -n 1 "$1"; sed -i 1d "$1"' _ "$queue")
    [ -z "$class" ] && return 0
    log="$folder/$(printf '%s' "$class" | tr -c 'A-Za-z0-9.' '_').log"
    start=$(date +%s)
    dotnet test "$WINDOW_TEST_PROJECT" -c Release --no-build -nologo --filter "FullyQualifiedName~$class." >"$log" 2>&1 || true
    echo "$class $(( $(date +%s) - start ))" >>"$folder/times-$worker"
    echo "[test] window tests: $class done in $(( $(date +%s) - start )) s on ${DISPLAY:-no display}"
  done
}

# Usage: run_window_tests WORKERS LIVE_DISPLAY OUTPUT_FOLDER. With a live display the classes run one after
# another on it (a person's display is one screen and one pointer). The logs stay in OUTPUT_FOLDER.
run_window_tests() {
  local workers=$1 live=$2 folder=$3 queue pids=() displays=() i
  # Global, for the trap: an interrupted run leaves no display behind.
  _window_test_servers=()
  # A display already gone must not turn a passing run into a failure: the trap's status becomes the shell's.
  trap 'kill "${_window_test_servers[@]}" 2>/dev/null || true' EXIT
  queue="$folder/queue"
  window_test_classes >"$queue"
  [ "$live" = live ] && workers=1
  # Every display first, so the workers start together.
  for ((i = 0; i < workers; i++)); do
    mkdir -p "$folder/tmp-$i"
    if [ "$live" = live ]; then
      displays+=("$DISPLAY")
    else
      if ! start_virtual_display; then echo "[test] Xvfb did not start" >&2; return 1; fi
      displays+=("$started_display")
      _window_test_servers+=("$started_pid")
    fi
  done
  for ((i = 0; i < workers; i++)); do
    (DISPLAY="${displays[$i]}" TMPDIR="$folder/tmp-$i" _window_worker "$queue" "$folder" "$i") &
    pids+=($!)
  done
  local status=0
  for i in "${pids[@]}"; do wait "$i" || status=1; done
  for i in "${_window_test_servers[@]}"; do kill "$i" 2>/dev/null || true; done
  # The times of this run replace the last run's, class by class.
  cat "$folder"/times-* 2>/dev/null | awk -v times="$WINDOW_TEST_TIMES" \
    'BEGIN { while ((getline line < times) > 0) { split(line, f, " "); t[f[1]] = f[2] } } { t[$1] = $2 } END { for (c in t) print c, t[c] }' \
    >"$folder/times" && mkdir -p "$(dirname "$WINDOW_TEST_TIMES")" && cp "$folder/times" "$WINDOW_TEST_TIMES"
  return $status
}
