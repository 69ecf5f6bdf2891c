#!/usr/bin/env python3
"""Edit-to-frame times of a code reload (`tavrin-player --watch --watch-code`), medians of repeated runs.

The demo game's Sorn.Game sources are copied to a temporary folder, with a project that builds them against
the player's own assemblies, and played headless (640x360) with --watch on the demo's content and
--watch-code on that project. Each run changes the game's first log line; its time runs from just before the
file is written to the player's "reloaded the game's code" line, written after the first frame that follows
the rebuilt game's start-up, and to the rebuilt game's "Sorn scene progress 100%", the first frame that
shows its scene. The build time beside it is the player's own "built in" (dotnet build, the assemblies
copied, the package built). The rebuilt game's own line must be on the log each time (the code check).

    bench/watch/code.py [RUNS]        (default 5; builds the player first)
"""
import os, queue, re, shutil, signal, statistics, subprocess, sys, tempfile, threading, time

runs = int(sys.argv[1]) if len(sys.argv) > 1 else 5
root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
subprocess.run(["dotnet", "build", os.path.join(root, "src/Player"), "-v", "quiet", "-nologo"], check=True, stdout=subprocess.DEVNULL)
bin_dir = os.path.join(root, "src/Player/bin/Debug/net10.0")
player = os.path.join(bin_dir, "tavrin-player")
work = tempfile.mkdtemp(prefix="tavrin-code.")
game = os.path.join(work, "game")
os.makedirs(game)
sources = os.path.join(root, "samples/Demo/Sorn.Game")
for name in os.listdir(sources):
    if name.endswith(".cs"):
        shutil.copy(os.path.join(sources, name), game)
def reference(name, folder):
    return '    <Reference Include="%s"><HintPath>%s</HintPath><Private>false</Private></Reference>\n' % (name, os.path.join(folder, name + ".dll"))
assemblies = os.path.join(bin_dir, "demo/assemblies")
with open(os.path.join(game, "Sorn.Game.csproj"), "w") as f:
    f.write('<Project Sdk="Microsoft.NET.Sdk">\n  <PropertyGroup>\n    <TargetFramework>net10.0</TargetFramework>\n'
            '    <AssemblyName>Sorn.Game</AssemblyName>\n    <RootNamespace>Sorn</RootNamespace>\n    <Nullable>enable</Nullable>\n'
            '    <ImplicitUsings>enable</ImplicitUsings>\n    <AllowUnsafeBlocks>true</AllowUnsafeBlocks>\n  </PropertyGroup>\n  <ItemGroup>\n'
            + reference("Tavrin", bin_dir) + reference("Tavrin.Engine", bin_dir)
            + "".join(reference(n, assemblies) for n in ("Sorn.Core", "Sorn.Avatar", "Sorn.Camera"))
            + "  </ItemGroup>\n</Project>\n")
# The project's first build (restore, a cold compiler) is not what an edit costs.
subprocess.run(["dotnet", "build", game, "-v", "quiet", "-nologo"], check=True, stdout=subprocess.DEVNULL)
env = dict(os.environ, SDL_VIDEODRIVER="offscreen")
# Run from the background of a shell, this script's children start with Ctrl+C ignored; the player's
# must work, since it is how the player is ended here.
def default_interrupt():
    signal.signal(signal.SIGINT, signal.SIG_DFL)

proc = subprocess.Popen([player, "--headless", "--width", "640", "--height", "360", "--watch", os.path.join(root, "samples/Demo/content"),
                         "--watch-code", game, "--cache-dir", os.path.join(work, "cache"), "--data-dir", os.path.join(work, "data")],
                        stderr=subprocess.PIPE, stdout=subprocess.DEVNULL, text=True, env=env, preexec_fn=default_interrupt)
lines = queue.Queue()
threading.Thread(target=lambda: [lines.put((time.monotonic(), l.rstrip("\n"))) for l in proc.stderr], daemon=True).start()

def wait_for(prefix, timeout=300):
    end = time.monotonic() + timeout
    while True:
        at, line = lines.get(timeout=max(0.01, end - time.monotonic()))
        if line.startswith("tavrin-player: watch: ") and not line.startswith("tavrin-player: watch: build: ") and "reloaded" not in line:
            sys.exit("refused: " + line)
        if line.startswith(prefix):
            return at, line

def wait_all(*prefixes):
    found = {}
    while len(found) < len(prefixes):
        at, line = wait_for("")
        for prefix in prefixes:
            if prefix not in found and line.startswith(prefix):
                found[prefix] = (at, line)
    return [found[p] for p in prefixes]

source = os.path.join(game, "SornGame.cs")
with open(source) as f:
    original = f.read()
def edit(i):
    start = time.monotonic()
    with open(source, "w") as f:
        f.write(original.replace('Log.I("Sorn EntryGame");', 'Log.I("Sorn EntryGame", "edit %d");' % i))
    return start

wait_for("Sorn scene progress 100%", 300)
totals, scenes, builds = [], [], []
for i in range(runs + 1):
    time.sleep(0.5)
    start = edit(i)
    # The rebuilt game's own line is the check that its code runs.
    (at, line), _, (shown, _) = wait_all("tavrin-player: watch: reloaded the game's code", "Sorn EntryGame edit %d" % i, "Sorn scene progress 100%")
    build = int(re.search(r"built in (\d+) ms", line).group(1))
    if i == 0:
        continue  # the first reload is not counted: the player's first restart loads what later ones find loaded
    totals.append((at - start) * 1000)
    scenes.append((shown - start) * 1000)
    builds.append(build)
proc.send_signal(signal.SIGINT)
proc.wait(timeout=60)
print("code edit, medians of %d runs:" % runs)
print("  to the first frame after the rebuilt game's start-up %6.0f ms  (build %5.0f ms: %+.0f ms beside it; min %.0f, max %.0f)"
      % (statistics.median(totals), statistics.median(builds), statistics.median(t - b for t, b in zip(totals, builds)), min(totals), max(totals)))
print("  to its scene loaded (Sorn scene progress 100%%)     %6.0f ms  (%+.0f ms beside the build)"
      % (statistics.median(scenes), statistics.median(s - b for s, b in zip(scenes, builds))))
shutil.rmtree(work)
