#!/usr/bin/env bash
# The demo frame's cost from the outside, at 1280x720, in alternating rounds: this tree's player with the
# main camera at 1, 2 and 4 samples (SORN_MSAA), and each earlier checkout given, in every round one after
# the other. Each run is the still frame (`SORN_STILL_FRAME=1 --headless --frames FRAMES --frame-times`);
# its figure is the median work time of the frames after the first third. Prints each variant's median
# over the rounds and the median of its per-round ratios to the first earlier checkout (or to this tree
# at one sample).
# The software renderer's threads are whatever LP_NUM_THREADS says (unset: all of them).
#
#   bench/msaa/run.sh [ROUNDS] [FRAMES] [EARLIER_CHECKOUT...]
#
# An earlier checkout is made with, for example, `git worktree add --detach /tmp/tavrin-before 9b29d3c^1`;
# each is built here in Release.
set -euo pipefail

rounds=${1:-5}
frames=${2:-60}
shift $(( $# > 2 ? 2 : $# ))
if [[ ! $rounds =~ ^[1-9][0-9]*$ || ! $frames =~ ^[1-9][0-9]*$ ]]; then
  echo "usage: $0 [ROUNDS] [FRAMES] [EARLIER_CHECKOUT...]" >&2
  exit 2
fi
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/tavrin-msaa.XXXXXX")
trap 'rm -rf "$work"' EXIT

names=()
dlls=()
msaa=()
for tree in "$@"; do
  dotnet build "$tree/src/Player" -c Release -v quiet -nologo >/dev/null
  names+=("$(git -C "$tree" log -1 --format=%h)")
  dlls+=("$tree/src/Player/bin/Release/net10.0/tavrin-player.dll")
  msaa+=("")
done
dotnet build "$root/src/Player" -c Release -v quiet -nologo >/dev/null
for samples in 1 2 4; do
  names+=("msaa-$samples")
  dlls+=("$root/src/Player/bin/Release/net10.0/tavrin-player.dll")
  msaa+=("$samples")
done

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# Median work time in milliseconds of one run's frames after the first third.
run() {
  local dll=$1 samples=$2 times="$work/times"
  rm -rf "$work/data" "$work/cache"
  env SDL_VIDEODRIVER=offscreen SORN_STILL_FRAME=1 ${samples:+SORN_MSAA=$samples} \
    dotnet "$dll" --headless --frames "$frames" --width 1280 --height 720 --frame-times "$times" \
    --data-dir "$work/data" --cache-dir "$work/cache" >/dev/null 2>&1
  awk -v skip=$(( frames / 3 )) 'NR > skip { print $2 / 1000 }' "$times" | median
}

echo "LP_NUM_THREADS=${LP_NUM_THREADS:-all}, 1280x720, $frames frames a run, $rounds rounds"
for (( r = 1; r <= rounds; r++ )); do
  line="round $r:"
  first=""
  for i in "${!names[@]}"; do
    ms=$(run "${dlls[$i]}" "${msaa[$i]}")
    first=${first:-$ms}
    echo "$ms" >>"$work/${names[$i]}"
    awk -v m="$ms" -v b="$first" 'BEGIN { print m / b }' >>"$work/${names[$i]}.ratio"
    line+=" ${names[$i]} $ms ms"
  done
  echo "$line"
done

for name in "${names[@]}"; do
  m=$(median <"$work/$name")
  q=$(median <"$work/$name.ratio")
  awk -v n="$name" -v m="$m" -v q="$q" -v bn="${names[0]}" 'BEGIN { printf "%s: median %.1f ms, median ratio %.3fx of %s\n", n, m, q, bn }'
done
