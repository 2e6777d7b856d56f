# Sourced by ./test: which display the window tests use. They press keys and move the pointer, so they get a
# private virtual display unless the live one is asked for (--live-display or UMBRAFELL_TEST_DISPLAY=live);
# CI always gets a virtual one, and so does a live request whose display does not answer.

# A DISPLAY left over from an ssh session or a closed desktop names a server that is gone; trusting it
# made every window test fail instead of running. The timeout covers a remote display that never replies.
display_answers() {
  [ -n "${DISPLAY:-}" ] && timeout 5 xdpyinfo >/dev/null 2>&1
}

# Prints "live" or "virtual". Usage: window_test_display REQUEST (REQUEST "live" asks for the live display).
window_test_display() {
  if [ "${1:-}" = live ] && [ -z "${CI:-}" ] && display_answers; then echo live; else echo virtual; fi
}
