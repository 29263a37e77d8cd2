#!/usr/bin/env bash
# Sets up, builds and runs every test; starts a virtual X display for the end-to-end tests.
# Ends with the line "N passed, N failed" (", N skipped" follows when a test was skipped).
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh || exit 1

XVFB_PID=""
if [ -z "${DISPLAY:-}" ] || [ -n "${CI:-}" ]; then
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    export DISPLAY=":$n"
    break
  done
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
fi
trap '[ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null' EXIT
export LIBGL_ALWAYS_SOFTWARE=1

dotnet build Moonfold.sln -c Release --nologo -v quiet || { echo "0 passed, 1 failed"; exit 1; }

log=$(mktemp)
# A shell started in the background ignores the interrupt signal and its children inherit that; the
# games the tests start must hear it as a player's Ctrl+C, so it is restored for them.
env --default-signal=INT dotnet test Moonfold.sln -c Release --no-build --nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0
# One summary a test project: "Passed! - Failed: N, Passed: N, Skipped: N, Total: N, ..." (or "Failed!",
# or "Skipped!" when every test of the project was skipped).
while read -r f p s; do passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s)); done < <(
  grep -E '(Passed|Failed|Skipped)!\s+-\s+Failed:' "$log" |
    sed -E 's/.*Failed:\s*([0-9]+), Passed:\s*([0-9]+), Skipped:\s*([0-9]+).*/\1 \2 \3/')
# A test host that crashed reports no summary: count it as a failure.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"
if [ "$skipped" -gt 0 ]; then echo "$passed passed, $failed failed, $skipped skipped"; else echo "$passed passed, $failed failed"; fi
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
