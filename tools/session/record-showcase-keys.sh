#!/usr/bin/env bash
# Records the showcase's keyboard session that the tests replay: "loadScene" with "{}" (the installed
# package), then a walk steered by real key presses: A held to walk left through the glowing zone and out
# of its far side, the right arrow held to walk back through it, and W tapped. The player runs in a
# window on a virtual X display (Xvfb) and the keys are pressed there with xdotool, so they come through
# the window's own keyboard events and the input layer records them as any user's keys. The frame time
# is fixed, so the keys are timed by the frames the recording has reached, not by the clock.
#
#   tools/session/record-showcase-keys.sh [OUT]   (default: tests/Tavrin.Tests/Player/Sessions/showcase-keys.session)
#
# Needs xvfb-run and xdotool (Debian: apt-get install xvfb xdotool; installed here when run as root).
set -euo pipefail

root=$(cd "$(dirname "$0")/../.." && pwd)
out=$(realpath -m "${1:-$root/tests/Tavrin.Tests/Player/Sessions/showcase-keys.session}")

# Inside the virtual display: one recording attempt.
if [[ "${TAVRIN_KEYS_DISPLAY:-}" == 1 ]]; then
    work=$2
    player=$root/src/Player/bin/Debug/net10.0/tavrin-player.dll
    recording=$work/attempt.session
    rm -rf "$work/data" "$work/cache" "$recording"
    printf 'loadScene\t{}\n' | dotnet "$player" --frames 400 --width 320 --height 180 \
        --data-dir "$work/data" --cache-dir "$work/cache" --record "$recording" >/dev/null 2>"$work/stderr.txt" &
    pid=$!
    # A key left down on the display would stay down for whatever runs next.
    trap 'xdotool keyup a Right w 2>/dev/null || true; kill "$pid" 2>/dev/null || true' EXIT

    # The frame the recording has reached (its last line, written once per frame).
    frame() { tail -n 1 "$recording" 2>/dev/null | cut -f1 | grep -E '^[0-9]+$' || echo 0; }
    until_frame() {
        while (( $(frame) < $1 )); do
            kill -0 "$pid" 2>/dev/null || { cat "$work/stderr.txt"; echo "the player stopped before frame $1" >&2; exit 1; }
            sleep 0.02
        done
    }
    hold() { # KEY FROM TO: press at frame FROM, release at frame TO
        until_frame "$2"; xdotool keydown "$1"
        until_frame "$3"; xdotool keyup "$1"
    }

    window=$(xdotool search --sync --name '^Tavrin$' | head -n 1)
    xdotool windowfocus --sync "$window"
    # The scene runs once the capture camera reports its first frame.
    until grep -q $'\tcall\tonFrameResolved\t' "$recording" 2>/dev/null; do
        kill -0 "$pid" 2>/dev/null || { cat "$work/stderr.txt"; exit 1; }
        sleep 0.05
    done
    start=$(grep -m 1 $'\tcall\tonFrameResolved\t' "$recording" | cut -f1)
    hold a $((start + 20)) $((start + 120))
    hold Right $((start + 150)) $((start + 290))
    hold w $((start + 310)) $((start + 325))
    wait "$pid"
    tail -n 1 "$work/stderr.txt"
    exit 0
fi

for tool in xvfb-run xdotool; do
    if ! command -v "$tool" >/dev/null; then
        if [[ $(id -u) == 0 ]] && command -v apt-get >/dev/null; then
            DEBIAN_FRONTEND=noninteractive apt-get install -y -q xvfb xdotool >/dev/null
        else
            echo "record-showcase-keys.sh needs xvfb-run and xdotool (Debian: apt-get install xvfb xdotool)" >&2
            exit 1
        fi
    fi
done

work=$(mktemp -d "${TMPDIR:-/tmp}/tavrin-record-XXXXXX")
trap 'rm -rf "$work"' EXIT
dotnet build "$root/src/Player" --nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }

# The frames the keys land on depend on how fast the machine draws; an attempt that did not walk through
# the zone twice (in, out, in, out) is made again.
zone=$'\tcall\tonReceiveUnityMessage\tzone'
for attempt in 1 2 3; do
    unset DISPLAY
    TAVRIN_KEYS_DISPLAY=1 SDL_VIDEODRIVER=x11 xvfb-run -a -s "-screen 0 1024x768x24" "$0" "$out" "$work"
    crossings=$(grep "$zone" "$work/attempt.session" | cut -f4 | tr '\n' ' ' || true)
    if [[ "$crossings" == "zoneEnter zoneExit zoneEnter zoneExit " ]] \
        && grep -q $'\tinput\tkey\tA\tup' "$work/attempt.session" \
        && grep -q $'\tinput\tkey\tRightArrow\tup' "$work/attempt.session"; then
        cp "$work/attempt.session" "$out"
        echo "wrote $out"
        exit 0
    fi
    echo "attempt $attempt crossed the zone as: ${crossings:-nothing}; recording again" >&2
done
echo "no attempt walked through the zone and back; nothing written" >&2
exit 1
