#!/usr/bin/env bash
# Runs the player headless for MINUTES (or SECONDS given as, say, 20s) under a stdio host that floods it
# with messages, then prints the working set at minute 1, 5, 10, … and the frame-time percentiles after
# start-up.
#
#   tools/soak/soak.sh [MINUTES|SECONDSs [MESSAGES_PER_SECOND]]      (defaults: 10 minutes, 1000 messages a second)
#
# Builds the player in Release first. Needs Linux (/proc) and, without a display, Mesa's EGL (as the tests).
set -euo pipefail

# The whole script is read before it runs, so editing it during a soak cannot change the run.
main() {

minutes=${1:-10}
rate=${2:-1000}
if [[ $minutes =~ ^([0-9]+)s$ ]]; then
    seconds=${BASH_REMATCH[1]}
elif [[ $minutes =~ ^[0-9]+$ ]]; then
    seconds=$(( minutes * 60 ))
else
    echo "usage: $0 [MINUTES|SECONDSs [MESSAGES_PER_SECOND]]" >&2
    exit 2
fi
[[ $rate =~ ^[0-9]+$ ]] || { echo "usage: $0 [MINUTES|SECONDSs [MESSAGES_PER_SECOND]]" >&2; exit 2; }
startup_frames=${SOAK_STARTUP_FRAMES:-600}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/tavrin-soak-XXXXXX")
trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/Player" -c Release --nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
# Run from a copy, so later builds do not rewrite the files of the running player.
cp -r "$root/src/Player/bin/Release/net10.0" "$work/player"
player="$work/player/tavrin-player.dll"

# One batch every tenth of a second: game-logic messages and a getSceneInfo, whose reply goes to stdout.
flood() {
    local per_batch=$(( rate / 10 > 1 ? rate / 10 : 1 )) batch="" i
    for (( i = 1; i < per_batch; i++ )); do
        batch+=$'soak\t{"n":'"$i"$',"text":"flooding the stdio host"}\n'
    done
    batch+=$'getSceneInfo\t{}\n'
    printf 'loadScene\t{}\n'
    while true; do
        printf '%s' "$batch" || return 0
        sleep 0.1
    done
}

export SDL_VIDEODRIVER=${SDL_VIDEODRIVER:-offscreen}
flood | dotnet "$player" --headless --host stdio --data-dir "$work/data" --cache-dir "$work/cache" \
    --frame-times "$work/frames.txt" >/dev/null 2>"$work/stderr.txt" &
pid=$(jobs -p | tail -n 1)
# The last process of the pipeline is the player itself (dotnet runs the app in its own process).
player_pid=$(pgrep -P "$$" -n -f "tavrin-player.dll" || true)
player_pid=${player_pid:-$pid}

if (( seconds % 60 )); then length="$seconds seconds"; else length="$(( seconds / 60 )) minutes"; fi
echo "soak: $length, about $rate messages a second, player process $player_pid"
marks=" 1 "
for (( m = 5; m * 60 <= seconds; m += 5 )); do marks+="$m "; done
elapsed=0
while (( elapsed < seconds )); do
    step=$(( seconds - elapsed < 60 ? seconds - elapsed : 60 ))
    sleep "$step"
    elapsed=$(( elapsed + step ))
    m=$(( elapsed / 60 ))
    if ! kill -0 "$player_pid" 2>/dev/null; then
        echo "soak: the player ended early; its last error lines:"; tail -n 20 "$work/stderr.txt"; exit 1
    fi
    if [[ ( $(( elapsed % 60 )) -eq 0 && "$marks" == *" $m "* ) || $elapsed -eq $seconds ]]; then
        # The working set is anonymous memory (managed heap, native allocations), mapped files (mostly
        # the GL driver's libraries) and shared memory (mostly the JIT's code).
        read -r rss anon files shared < <(awk '
            /^VmRSS:/ { r = $2 } /^RssAnon:/ { a = $2 } /^RssFile:/ { f = $2 } /^RssShmem:/ { s = $2 }
            END { printf "%.1f %.1f %.1f %.1f\n", r / 1024, a / 1024, f / 1024, s / 1024 }' "/proc/$player_pid/status")
        if (( elapsed == 300 )); then rss5=$rss; fi
        change=""
        if [[ -n "${rss5:-}" && $elapsed -gt 300 ]]; then
            change=$(awk -v a="$rss" -v b="$rss5" 'BEGIN { printf ", %+.1f %% from minute 5", (a - b) * 100 / b }')
        fi
        if (( elapsed % 60 )); then mark="second $elapsed"; else mark="minute $m"; fi
        echo "$mark: working set $rss MiB$change (anonymous $anon, files $files, shared $shared MiB)"
    fi
done
load=$(cut -d' ' -f1-3 /proc/loadavg)

kill -TERM "$player_pid"
wait "$pid" 2>/dev/null || true
frames=$(wc -l <"$work/frames.txt")
echo "frames: $frames ($startup_frames start-up frames left out)"
# Columns: microseconds since the previous frame began, microseconds of the frame's own work.
for column in 1 2; do
    name=$([[ $column == 1 ]] && echo "frame interval" || echo "frame work")
    tail -n +"$((startup_frames + 1))" "$work/frames.txt" | cut -d' ' -f"$column" | sort -n | awk -v name="$name" '
        { v[NR] = $1 }
        END {
            if (NR == 0) { print name ": no frames after start-up"; exit }
            p50 = v[int(NR * 0.50) + 1 > NR ? NR : int(NR * 0.50) + 1]
            p99 = v[int(NR * 0.99) + 1 > NR ? NR : int(NR * 0.99) + 1]
            p999 = v[int(NR * 0.999) + 1 > NR ? NR : int(NR * 0.999) + 1]
            printf "%s: p50 %.2f ms, p99 %.2f ms, p99.9 %.2f ms, worst %.2f ms\n", name, p50 / 1000, p99 / 1000, p999 / 1000, v[NR] / 1000
        }'
done
delivered=$(grep -c "Sorn host message soak" "$work/stderr.txt" || true)
echo "messages delivered to the game: $delivered"
# Frame times depend on what else the machine runs (the frames are drawn in software without a display).
echo "load average at the end (1, 5, 15 minutes): $load on $(nproc) cores"
}

main "$@"
