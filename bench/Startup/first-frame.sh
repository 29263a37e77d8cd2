#!/usr/bin/env bash
# Start-up side by side: milliseconds from starting the process to its first frame shown, for the game's
# title and for a LÖVE program of the same shape (love/), alternating runs; prints each run and the medians.
# Usage: bench/Startup/first-frame.sh [RUNS]   (needs a display, the Release build and LÖVE: apt-get install love)
# MOONFOLD_GAME=path/to/Moonfold measures another build (an earlier commit's, for a before and after).
# One untimed run of each comes first: both then start from warm file caches, and the game from the
# start-up profile it keeps in its data folder, as they would for someone who has started them before.
set -uo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-9}
game=${MOONFOLD_GAME:-src/Game/bin/Release/net10.0/Moonfold}
command -v love >/dev/null || { echo "LÖVE is not installed (apt-get install love)" >&2; exit 2; }
[ -x "$game" ] || { echo "$game: build the game first (dotnet build -c Release)" >&2; exit 2; }
export LIBGL_ALWAYS_SOFTWARE=${LIBGL_ALWAYS_SOFTWARE:-1}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

since() { python3 -c "import sys; print(round(float(sys.argv[1]) - float(sys.argv[2]) / 1e6, 1))" "$1" "$2"; }
ours=(); theirs=()
MOONFOLD_DATA_DIR="$data" "$game" --windowed --frames 3 >/dev/null 2>&1
love bench/Startup/love >/dev/null 2>&1
for i in $(seq "$runs"); do
  start=$(date +%s%N)
  line=$(MOONFOLD_DATA_DIR="$data" "$game" --windowed --frames 3 --report-startup 2>/dev/null | grep -m1 "start-up: frame .* shown")
  ours+=("$(since "$(sed -E 's/.*unix ms ([0-9.]+).*/\1/' <<<"$line")" "$start")")
  start=$(date +%s%N)
  line=$(love bench/Startup/love 2>/dev/null | grep -m1 FRAMEDONE)
  theirs+=("$(since "${line#FRAMEDONE }" "$start")")
  echo "run $i: Moonfold title ${ours[-1]} ms, LÖVE ${theirs[-1]} ms"
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
m1=$(median "${ours[@]}"); m2=$(median "${theirs[@]}")
echo "median: Moonfold title $m1 ms, LÖVE $m2 ms, ratio $(python3 -c "print(round($m1 / $m2, 2))")"
