#!/usr/bin/env bash
# Soak run: the windowed game under a virtual display, driven by its own random input (--soak) for a
# number of minutes. The game logs, every minute, the managed heap, the process's memory, the script
# errors and other errors logged and the exceptions thrown; this prints those lines as they come and,
# at the end, the heap and memory of the first and last minutes. It fails when the game fails or logged
# an error.
# Usage: tools/Soak/soak.sh [minutes=30] [seed=1]   (after a Release build; ./test.sh builds one;
# MOONFOLD_GAME=path/Moonfold.dll runs another build)
set -uo pipefail
cd "$(dirname "$0")/../.."
minutes=${1:-30}
seed=${2:-1}
game=${MOONFOLD_GAME:-src/Game/bin/Release/net10.0/Moonfold.dll}
[ -f "$game" ] || { echo "soak: build first (dotnet build Moonfold.sln -c Release)"; exit 1; }

work=$(mktemp -d)
data="$work/data"
mkdir -p "$data"
echo "soak: $minutes min, seed $seed, data in $data"

XVFB_PID=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 130 160); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!; export DISPLAY=":$n"; break
  done
  sleep 1
fi
trap '[ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null' EXIT
export LIBGL_ALWAYS_SOFTWARE=1

start=$(date +%s)
MOONFOLD_DATA_DIR="$data" dotnet "$game" --windowed --soak "$minutes" --seed "$seed" > "$work/out.log" 2>&1 &
pid=$!
shown=0
while kill -0 "$pid" 2>/dev/null; do
  sleep 5
  lines=$(grep -c '\] soak: ' "$work/out.log")
  if [ "$lines" -gt "$shown" ]; then
    grep '\] soak: ' "$work/out.log" | tail -n +$((shown + 1)) | sed 's/^.*\] //'
    shown=$lines
  fi
done
wait "$pid"; code=$?
grep '\] soak: ' "$work/out.log" | tail -n +$((shown + 1)) | sed 's/^.*\] //'
errors=$(grep -c '\[error\]' "$work/out.log")
first=$(grep -m1 '\] soak: minute 1:' "$work/out.log" | sed -E 's/.*managed heap ([0-9.]+) MiB, process ([0-9.]+) MiB.*/heap \1 MiB, process \2 MiB/')
last=$(grep '\] soak: done:' "$work/out.log" | sed -E 's/.*managed heap ([0-9.]+) MiB, process ([0-9.]+) MiB.*/heap \1 MiB, process \2 MiB/')
echo "soak: exit $code after $(( $(date +%s) - start )) s, $errors error lines; minute 1: ${first:-?}; end: ${last:-?} (log: $work/out.log)"
[ "$code" -eq 0 ] && [ "$errors" -eq 0 ]
