#!/usr/bin/env bash
# Soak run: the windowed game under a virtual display, driven by random input for a number of minutes,
# with the process's memory reported every minute and the log checked for errors at the end.
# Usage: tools/Soak/soak.sh [minutes=30] [seed=1]   (after a Release build; ./test.sh builds one;
# MOONFOLD_GAME=path/Moonfold.dll runs another build)
set -uo pipefail
cd "$(dirname "$0")/../.."
minutes=${1:-30}
seed=${2:-1}
game=${MOONFOLD_GAME:-src/Game/bin/Release/net10.0/Moonfold.dll}
[ -f "$game" ] || { echo "soak: build first (dotnet build Moonfold.sln -c Release)"; exit 1; }

work=$(mktemp -d)
replay="$work/random-input.jsonl"
data="$work/data"
mkdir -p "$data"

# Random input: pointer moves, clicks (some within one frame), drags, wheel, keys.
# $RANDOM seeded, so a seed gives the same input every time.
RANDOM=$seed
# The game paces its window at 30 frames a second by default (see the settings), so minutes map to frames.
frames=$((minutes * 60 * 30))
keys=(Space A D W S Escape Enter Tab LeftShift)
{
  f=0
  while [ $f -lt $frames ]; do
    x=$((RANDOM % 1280)); y=$((RANDOM % 720))
    # The title menu's Quit button (bottom right, screen origin bottom left) would end the run early.
    if [ $x -gt 900 ] && [ $y -lt 140 ]; then y=$((y + 140)); fi
    echo "{\"frame\": $f, \"event\": {\"type\": \"mouseMove\", \"x\": $x, \"y\": $y}}"
    case $((RANDOM % 6)) in
      0) echo "{\"frame\": $f, \"event\": {\"type\": \"mouseButton\", \"button\": 0, \"down\": true}}"
         echo "{\"frame\": $((f + RANDOM % 3)), \"event\": {\"type\": \"mouseButton\", \"button\": 0, \"down\": false}}" ;;
      1) echo "{\"frame\": $f, \"event\": {\"type\": \"wheel\", \"x\": 0, \"y\": $((RANDOM % 3 - 1))}}" ;;
      2) k=${keys[$((RANDOM % ${#keys[@]}))]}
         echo "{\"frame\": $f, \"event\": {\"type\": \"key\", \"key\": \"$k\", \"down\": true}}"
         echo "{\"frame\": $((f + 1)), \"event\": {\"type\": \"key\", \"key\": \"$k\", \"down\": false}}" ;;
      3) echo "{\"frame\": $f, \"event\": {\"type\": \"mouseButton\", \"button\": 1, \"down\": true}}"
         echo "{\"frame\": $((f + 2)), \"event\": {\"type\": \"mouseButton\", \"button\": 1, \"down\": false}}" ;;
    esac
    f=$((f + 3 + RANDOM % 10))
  done
} | sort -s -t: -k2 -n > "$replay.tmp"
# Events of one frame stay in their order; frames never go backwards.
awk -F'[:,]' '{print $2 "\t" NR "\t" $0}' "$replay.tmp" | sort -n -k1,1 -k2,2 | cut -f3- > "$replay"
rm -f "$replay.tmp"
echo "soak: $minutes min, seed $seed, $(wc -l < "$replay") input events, data in $data"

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

MOONFOLD_DATA_DIR="$data" dotnet "$game" --windowed --replay "$replay" --frames "$frames" \
  > "$work/out.log" 2>&1 &
pid=$!
start=$(date +%s)
minute=0
while kill -0 "$pid" 2>/dev/null; do
  sleep 5
  now=$(( $(date +%s) - start ))
  if [ $((now / 60)) -gt $minute ] || [ $minute -eq 0 -a $now -ge 5 -a -z "${first:-}" ]; then
    first=1
    minute=$((now / 60))
    rss=$(awk '/VmRSS/ {print $2}' /proc/$pid/status 2>/dev/null)
    echo "soak: minute $minute: rss ${rss:-?} kB"
  fi
done
wait "$pid"; code=$?
errors=$(grep -c '\[error\]\|Exception' "$work/out.log")
echo "soak: exit $code after $(( $(date +%s) - start )) s, $errors error lines (log: $work/out.log)"
[ "$code" -eq 0 ] && [ "$errors" -eq 0 ]
