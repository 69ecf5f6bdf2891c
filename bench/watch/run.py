#!/usr/bin/env python3
"""Edit-to-pixels times of `tavrin-player --watch`, medians of repeated runs.

The demo's content is copied to a temporary folder and played with --watch by the Release player, as the other
benchmarks run (headless, 640x360). Each kind of edit is made RUNS times: a material colour (and name), a
shader line, a scene object's name. A time runs from just before the file is written to the player's line for
the change, which it writes after the frame that first shows it; for a scene, to the demo's "Sorn scene
progress 100%" that follows, the end of its load. The last frame's dump must show the last edit of each kind
(the pixel-side check). Each time is broken down by the player's own line: the quiet period (from the first
change the watcher saw to the start of the build), the build (read and decoded too), the wait for the frame
under way to end, the swap, and the frame that shows it; what is left is the file system's notification and
the line's way to this script (for a scene, the load's frames up to its 100 % too). From --frame-times it
reports the median frame work time, the longest frame while changes were being built (swap frames apart), and
the swap frames on their own.

    bench/watch/run.py [RUNS]        (default 11; builds the player first)
"""
import json, os, queue, re, shutil, signal, statistics, subprocess, sys, tempfile, threading, time

runs = int(sys.argv[1]) if len(sys.argv) > 1 else 11
root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
subprocess.run(["dotnet", "build", os.path.join(root, "src/Player"), "-c", "Release", "-v", "quiet", "-nologo"], check=True, stdout=subprocess.DEVNULL)
player = os.path.join(root, "src/Player/bin/Release/net10.0/tavrin-player")
work = tempfile.mkdtemp(prefix="tavrin-watch.")
content = os.path.join(work, "content")
shutil.copytree(os.path.join(root, "samples/Demo/content"), content)
times, dump = os.path.join(work, "frames.txt"), os.path.join(work, "dump.json")
env = dict(os.environ, SDL_VIDEODRIVER="offscreen")
# Run from the background of a shell, this script's children start with Ctrl+C ignored; the player's
# must work, since it is how the player is ended here.
def default_interrupt():
    signal.signal(signal.SIGINT, signal.SIG_DFL)

proc = subprocess.Popen([player, "--headless", "--width", "640", "--height", "360", "--watch", content,
                         "--cache-dir", os.path.join(work, "cache"), "--data-dir", os.path.join(work, "data"),
                         "--frame-times", times, "--frame-dump", dump],
                        stderr=subprocess.PIPE, stdout=subprocess.DEVNULL, text=True, env=env, preexec_fn=default_interrupt)
lines = queue.Queue()
threading.Thread(target=lambda: [lines.put((time.monotonic(), l.rstrip("\n"))) for l in proc.stderr], daemon=True).start()

def wait_for(prefix, timeout=60):
    end = time.monotonic() + timeout
    while True:
        at, line = lines.get(timeout=max(0.01, end - time.monotonic()))
        if line.startswith("tavrin-player: watch: ") and "reloaded" not in line:
            sys.exit("refused: " + line)
        if line.startswith(prefix):
            return at, line

def edit(path, change):
    full = os.path.join(content, path)
    with open(full) as f:
        text = f.read()
    text = change(text)
    start = time.monotonic()
    with open(full, "w") as f:
        f.write(text)
    return start

def material(i):
    return lambda t: re.sub(r'"name": "Gold[^"]*", "shader": "Tavrin/Lit", "colors": \{ "_Color": \[[^\]]*\]',
                            '"name": "Gold %d", "shader": "Tavrin/Lit", "colors": { "_Color": [%.2f, 0.75, 0.35, 1]' % (i, (i % 10) / 10), t)

def shader(i):
    def change(t):
        d = json.loads(t)
        d["passes"][0]["fragment"] = [l for l in d["passes"][0]["fragment"] if not l.startswith("// bench")] + ["// bench %d" % i]
        return json.dumps(d, indent=2)
    return change

def scene(i):
    return lambda t: re.sub(r'"name": "Cube B[^"]*"', '"name": "Cube B %d"' % i, t)

kinds = [("material colour", "materials/gold.material.json", "materials/gold.material", material, None),
         ("shader", "shaders/shell-fur.shader.json", "shaders/shell-fur.shader", shader, None),
         ("scene file", "scenes/main.scene.json", "scenes/main.scene", scene, "Sorn scene progress 100%")]
wait_for("Sorn scene progress 100%", 120)
# One edit first, not counted: the end of the start-up and the first swap's compiling stay out of the figures.
time.sleep(0.4)
edit("materials/gold.material.json", material(99))
_, line = wait_for("tavrin-player: watch: reloaded materials/gold.material")
warm = int(re.search(r"shown in frame (\d+)", line).group(1))
parts = ("quiet", "build", "wait", "swap", "frame")
breakdown = re.compile(r"\(quiet (\d+) ms, built in (\d+) ms, waited (\d+) ms for the frame, swapped in (\d+) ms\), shown in frame (\d+) \((\d+) ms\)")
results, builds, spans, swap_frames, steps = {}, {}, {}, {warm}, {}
for name, path, location, change, then in kinds:
    results[name], builds[name], span, steps[name] = [], [], [warm + 1, None], {p: [] for p in parts}
    for i in range(runs):
        time.sleep(0.4)
        start = edit(path, change(i))
        at, line = wait_for("tavrin-player: watch: reloaded " + location)
        quiet, built, waited, swapped, frame, shown = (int(v) for v in breakdown.search(line).groups())
        builds[name].append(built)
        for part, value in zip(parts, (quiet, built, waited, swapped, shown)):
            steps[name][part].append(value)
        span[1] = frame
        swap_frames.add(frame)
        if then:
            at, _ = wait_for(then)
        results[name].append((at - start) * 1000)
    spans[name], warm = span, span[1]
time.sleep(0.5)
proc.send_signal(signal.SIGINT)
proc.wait(timeout=60)
with open(dump) as f:
    shown = f.read()
assert '"Gold %d"' % (runs - 1) in shown and '"Cube B %d"' % (runs - 1) in shown, "the last frame does not show the last edits"
with open(times) as f:
    frames = [tuple(int(v) for v in l.split()) for l in f if l.strip()]
def frame_work(first, last):
    return [w for n, (_, w) in enumerate(frames, 1) if first <= n <= last and n not in swap_frames]
def longest_frame(first, last):
    return max((w, n) for n, (_, w) in enumerate(frames, 1) if first <= n <= last and n not in swap_frames)
steady = frame_work(spans[kinds[0][0]][0], len(frames))
median = statistics.median(steady)
swaps = [frames[n - 1][0] for n in sorted(swap_frames) if n <= len(frames)]
print("edit to first frame showing it (build time in brackets), medians of %d runs:" % runs)
for name, values in results.items():
    longest, at = longest_frame(*spans[name])
    print("  %-16s %6.0f ms  (build %4.0f ms; min %.0f, max %.0f; longest other frame %.1f ms = %.1fx the median, frame %d of %d-%d)"
          % (name, statistics.median(values), statistics.median(builds[name]), min(values), max(values), longest / 1000, longest / median, at, *spans[name]))
print("where the time goes (medians, ms):")
for name in results:
    medians = {p: statistics.median(v) for p, v in steps[name].items()}
    print("  %-16s " % name + ", ".join("%s %.0f" % (p, m) for p, m in medians.items())
          + ", the rest %.0f" % (statistics.median(results[name]) - sum(medians.values())))
print("frame work       median %.2f ms over the edits" % (median / 1000))
print("swap frames      interval median %.1f ms, longest %.1f ms (%d swaps)" % (statistics.median(swaps) / 1000, max(swaps) / 1000, len(swaps)))
shutil.rmtree(work)
