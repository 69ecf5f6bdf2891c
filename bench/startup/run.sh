#!/usr/bin/env bash
# Start-up time, paired runs: the player from launch to the game entry (the demo's "Sorn EntryGame" line on
# its console log, run as `--headless --frames 30`) against an empty SDL3 + OpenGL window from launch to its
# first presented frame. Both are made as their projects publish them (`dotnet publish -c Release`, ReadyToRun;
# the player self-contained in one composite image with the .NET libraries) or built (`dotnet build`, what
# `dotnet run` starts). Prints each side's median and their ratio.
#
#   bench/startup/run.sh [RUNS] [published|built]
set -euo pipefail

runs=${1:-21}
mode=${2:-published}
if [[ ! $runs =~ ^[1-9][0-9]*$ ]]; then
  echo "usage: $0 [RUNS] [published|built]" >&2
  exit 2
fi
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/tavrin-startup.XXXXXX")
trap 'rm -rf "$work"' EXIT

case $mode in
  published)
    dotnet publish "$root/src/Player" -c Release -o "$work/player" -v quiet -nologo >/dev/null
    dotnet publish "$root/bench/startup/EmptyWindow" -c Release -o "$work/empty" -v quiet -nologo >/dev/null
    player="$work/player/tavrin-player"
    empty="$work/empty/EmptyWindow"
    ;;
  built)
    dotnet build "$root/src/Player" -v quiet -nologo >/dev/null
    dotnet build "$root/bench/startup/EmptyWindow" -v quiet -nologo >/dev/null
    player="$root/src/Player/bin/Debug/net10.0/tavrin-player"
    empty="$root/bench/startup/EmptyWindow/bin/Debug/net10.0/EmptyWindow"
    ;;
  *)
    echo "usage: $0 [RUNS] [published|built]" >&2
    exit 2
    ;;
esac

# Milliseconds from launch until the command writes MARKER on standard error.
measure() {
  local marker=$1
  shift
  local start=$EPOCHREALTIME hit=""
  while IFS= read -r line; do
    if [[ -z $hit && $line == *"$marker"* ]]; then
      hit=$EPOCHREALTIME
    fi
  done < <("$@" 2>&1 >/dev/null)
  if [[ -z $hit ]]; then
    echo "no '$marker' from: $*" >&2
    exit 1
  fi
  awk -v a="$start" -v b="$hit" 'BEGIN { printf "%.1f\n", (b - a) * 1000 }'
}

run_player() { measure "Sorn EntryGame" "$player" --headless --frames 30 --data-dir "$work/data" --cache-dir "$work/cache"; }
run_empty() { measure "first frame" "$empty" --headless; }
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

# The first player run installs the demo package into the data directory; neither warm-up run is counted.
run_player >/dev/null
run_empty >/dev/null
: >"$work/player.ms"
: >"$work/empty.ms"
for ((i = 0; i < runs; i++)); do
  run_player >>"$work/player.ms"
  run_empty >>"$work/empty.ms"
done

p=$(median <"$work/player.ms")
e=$(median <"$work/empty.ms")
echo "$mode, $runs paired runs (medians): player to game entry $p ms, empty SDL3+GL window to first frame $e ms, ratio $(awk -v p="$p" -v e="$e" 'BEGIN { printf "%.2f", p / e }')"
