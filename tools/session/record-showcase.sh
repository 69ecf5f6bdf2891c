#!/usr/bin/env bash
# Records the showcase's host session that the tests replay: "loadScene" with "{}" (the installed
# package), then "scriptedWalk", which walks the fur creature into the glowing zone and out again, so
# the replay must see the same "zoneEnter" and "zoneExit" at the same frames.
#
#   tools/session/record-showcase.sh [OUT]      (default: tests/Tavrin.Tests/Player/Sessions/showcase.session)
set -euo pipefail

root=$(cd "$(dirname "$0")/../.." && pwd)
out=${1:-$root/tests/Tavrin.Tests/Player/Sessions/showcase.session}
work=$(mktemp -d "${TMPDIR:-/tmp}/tavrin-record-XXXXXX")
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Player" --nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }

export SDL_VIDEODRIVER=${SDL_VIDEODRIVER:-offscreen}
printf 'loadScene\t{}\nscriptedWalk\t{}\n' | dotnet "$root/src/Player/bin/Debug/net10.0/tavrin-player.dll" --headless --frames 360 \
    --width 320 --height 180 --data-dir "$work/data" --cache-dir "$work/cache" --record "$out" >/dev/null 2>"$work/stderr.txt" \
    || { cat "$work/stderr.txt"; exit 1; }
tail -n 1 "$work/stderr.txt"
