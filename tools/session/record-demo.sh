#!/usr/bin/env bash
# Records the demo's host session that the tests replay: the host's refused and retired keys before the
# scene, "loadScene" with "{}" (the installed package), a "getSceneInfo" held while the game loads, and,
# once the scene runs, another "getSceneInfo" and a game message.
#
#   tools/session/record-demo.sh [OUT]      (default: tests/Tavrin.Tests/Player/Sessions/demo.session)
set -euo pipefail

root=$(cd "$(dirname "$0")/../.." && pwd)
out=${1:-$root/tests/Tavrin.Tests/Player/Sessions/demo.session}
work=$(mktemp -d "${TMPDIR:-/tmp}/tavrin-record-XXXXXX")
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Player" --nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }

script() {
    printf 'checkUpdate\t{}\nhello\t{}\nloadScene\t{}\ngetSceneInfo\t{}\n'
    # Long enough for the scene to be up, even on a busy machine.
    sleep 4
    printf 'getSceneInfo\t{"again":true}\nzoneEnter\t{"zone":"glow"}\n'
}

export SDL_VIDEODRIVER=${SDL_VIDEODRIVER:-offscreen}
script | dotnet "$root/src/Player/bin/Debug/net10.0/tavrin-player.dll" --headless --frames 240 --width 320 --height 180 \
    --data-dir "$work/data" --cache-dir "$work/cache" --record "$out" >/dev/null 2>"$work/stderr.txt" \
    || { cat "$work/stderr.txt"; exit 1; }
tail -n 1 "$work/stderr.txt"
