/*
 * Measures what it costs to run the view on a host's GL context instead of in its own window. Run
 * finds the player's built content, then has Measure start, load, time and stop a fresh view for
 * each mode in each round, and Report turns the collected times into ratios. Cycles afterwards
 * starts and stops views repeatedly and prints the process's resource counts. In both, a Calls
 * object receives the host callbacks, and its flags end the loops that run frames until loading is
 * done and a frame has resolved.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.Rendering.OpenGL;
using Tavrin.Hosting;
using Tavrin.Hosting.Host;

namespace Tavrin.Bench;

/// <summary>
/// The hosting library's figures, as paired runs in one process: the demo's still frame at 1280 x 720,
/// embedded on a host's context (into the host's texture, and into its window) against the library's own
/// window (the player's way), start by start in alternating rounds, with the median of the per-round
/// ratios; the time of the first start and of each later stop and start; and the counts after each of 20
/// start and stop cycles.
/// <c>dotnet run -c Release --project bench/Tavrin.Bench -- --paired-hosting [rounds]</c>
/// (the player must be built in the same configuration: its demo package is played).
/// </summary>
internal static class PairedHostingRuns
{
    public const string Option = "--paired-hosting";

    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Caps each waiting loop, so a flag that is never set ends the wait after 600 frames instead
    /// of hanging the run.
    /// </summary>
    private const int LoadFrames = 600;
    private const int TimedFrames = 40;

    /// <summary>
    /// The two host modes share the same kind of context and differ in SurfaceTexture: a generated
    /// texture's name for HostTexture, 0 for HostWindow. OwnWindow passes no context.
    /// </summary>
    private enum Mode
    {
        OwnWindow,
        HostTexture,
        HostWindow,
    }

    public static void Run(int rounds)
    {
        // Set for the whole process before the first view starts, so all modes run under the same
        // setting.
        Environment.SetEnvironmentVariable("SORN_STILL_FRAME", "1");
        // The benchmark runs from bin/<configuration>/<framework>, so the parent folder's name is
        // the configuration, such as Release.
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        // Five levels up from the framework folder is the repository root: configuration, bin,
        // Tavrin.Bench, bench, root.
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Player", "bin", configuration, "net10.0", "content"));
        if (!Directory.Exists(Path.Combine(content, "DefaultPackage")))
        {
            Console.Error.WriteLine("no demo package at " + content + ": build the player in " + configuration + " first");
            return;
        }

        var cache = Path.Combine(Path.GetTempPath(), "tavrin-bench-hosting");
        var times = new Dictionary<Mode, List<double>> { [Mode.OwnWindow] = [], [Mode.HostTexture] = [], [Mode.HostWindow] = [] };
        var starts = new List<double>();
        var stops = new List<double>();
        var modes = new[] { Mode.OwnWindow, Mode.HostTexture, Mode.HostWindow };
        for (var round = 0; round < rounds; round++)
        {
            // Reversing the odd rounds puts the own window first in one round and last in the
            // next, so a steady drift in machine load does not favour either end.
            foreach (var mode in round % 2 == 0 ? modes : [.. modes.Reverse()])
            {
                var (frame, start, stop) = Measure(mode, content, cache);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}, {mode}: {frame:F2} ms a frame, start {start:F1} ms, stop {stop:F1} ms"));
                // Each mode gains one entry per round, so the same index in two lists means the
                // same round; Report relies on this.
                times[mode].Add(frame);
                starts.Add(start);
                stops.Add(stop);
            }
        }

        var own = times[Mode.OwnWindow];
        Report("embedded into a host texture / own window", times[Mode.HostTexture], own);
        Report("embedded into the host's window / own window", times[Mode.HostWindow], own);
        // The first entry is the process's first start, made with the own window; the later ones
        // mix all three modes. At least one round is needed.
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"start: first {starts[0]:F1} ms, later starts median {Median([.. starts.Skip(1)]):F1} ms; stop median {Median([.. stops]):F1} ms"));
        Cycles(content, cache);
    }

    // Milliseconds per frame once the scene shows, the start's and the stop's milliseconds.
    private static (double Frame, double Start, double Stop) Measure(Mode mode, string content, string cache)
    {
        // Stays null for the own window; Frame and the teardown below use that to tell the modes
        // apart.
        GLWindow? hostWindow = null;
        uint texture = 0;
        var options = new TavrinViewOptions
        {
            Headless = true,
            Width = Width,
            Height = Height,
            PackageRoot = content,
            CacheDirectory = cache,
            RendererConfiguration = Path.Combine(AppContext.BaseDirectory, RendererConfigurationFile.DefaultName),
            LockstepLoads = true,
        };
        if (mode != Mode.OwnWindow)
        {
            hostWindow = GLWindow.Open(new GLWindowSettings { Width = Width, Height = Height, Offscreen = true });
            if (mode == Mode.HostTexture)
            {
                var gl = hostWindow.Gl;
                texture = gl.GenTexture();
                gl.BindTexture(Silk.NET.OpenGL.TextureTarget.Texture2D, texture);
                // A null pointer reserves storage without uploading pixels; the size matches the
                // view's.
                unsafe
                {
                    gl.TexImage2D(Silk.NET.OpenGL.TextureTarget.Texture2D, 0, Silk.NET.OpenGL.InternalFormat.Rgba8, Width, Height, 0, Silk.NET.OpenGL.PixelFormat.Rgba, Silk.NET.OpenGL.PixelType.UnsignedByte, null);
                }
            }

            options = options with { Context = new HostGLContext(GLWindow.GetProcAddress, hostWindow.MakeCurrent), SurfaceTexture = texture };
        }

        var host = new Calls();
        var channel = new HostChannel(host);
        options = options with { Host = channel };
        // Started only now, so opening the host's window and making its texture do not count
        // towards the view's start time.
        var watch = Stopwatch.StartNew();
        var view = TavrinView.Start(options);
        var start = watch.Elapsed.TotalMilliseconds;
        // Silenced before the frame loops, so console output does not slow the timed frames.
        ConsoleLog.Output = null;
        for (var i = 0; i < LoadFrames && !host.LoadFinished; i++)
        {
            Frame(view, hostWindow);
        }

        // Sent after the wait for the load message; the next loop then runs until the host is told
        // that a frame resolved.
        channel.Deliver("loadScene", "{}");
        for (var i = 0; i < LoadFrames && !host.FrameResolved; i++)
        {
            Frame(view, hostWindow);
        }

        // Ten more unmeasured frames let the picture settle before timing.
        for (var i = 0; i < 10; i++)
        {
            Frame(view, hostWindow);
        }

        watch.Restart();
        for (var i = 0; i < TimedFrames; i++)
        {
            Frame(view, hostWindow);
        }

        var frame = watch.Elapsed.TotalMilliseconds / TimedFrames;
        watch.Restart();
        view.Stop();
        var stop = watch.Elapsed.TotalMilliseconds;
        // The texture goes after the view that drew into it has stopped. GL calls act on the
        // current context, so the host's is made current first. In HostWindow mode the name is 0,
        // which GL ignores on deletion.
        if (hostWindow is not null)
        {
            hostWindow.MakeCurrent();
            hostWindow.Gl.DeleteTexture(texture);
            hostWindow.Dispose();
        }

        return (frame, start, stop);
    }

    // A host presents what it drew; the own window presents at the end of the frame itself.
    private static void Frame(TavrinView view, GLWindow? hostWindow)
    {
        // A fixed step advances every mode by the same scene time per frame, however long the
        // frame really takes.
        view.RunFrame(1f / 60f);
        hostWindow?.Present();
    }

    /// <summary>
    /// Each cycle is the full life of a small view in its own window. Counts that keep climbing
    /// from cycle to cycle point to something that stopping did not release.
    /// </summary>
    private static void Cycles(string content, string cache)
    {
        for (var cycle = 1; cycle <= 20; cycle++)
        {
            var host = new Calls();
            var channel = new HostChannel(host);
            var view = TavrinView.Start(new TavrinViewOptions
            {
                Headless = true,
                Width = 320,
                Height = 180,
                PackageRoot = content,
                CacheDirectory = cache,
                Host = channel,
                LockstepLoads = true,
            });
            ConsoleLog.Output = null;
            for (var i = 0; i < LoadFrames && !host.LoadFinished; i++)
            {
                view.RunFrame(1f / 60f);
            }

            channel.Deliver("loadScene", "{}");
            for (var i = 0; i < LoadFrames && !host.FrameResolved; i++)
            {
                view.RunFrame(1f / 60f);
            }

            view.Stop();
            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second collection frees them, so garbage does not inflate the counts.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Taken anew each cycle for current figures. Open files are counted through
            // /proc/self/fd, which ties this to Linux.
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"cycle {cycle}: live GL objects {view.LiveGLObjects}, open files {Directory.GetFiles("/proc/self/fd").Length}, threads {self.Threads.Count}, working set {self.WorkingSet64 / (1024.0 * 1024.0):F1} MiB"));
        }
    }

    /// <summary>
    /// Pairs the lists by index, so both need an entry for each round: 4.4 ms embedded against 4.0
    /// ms gives 1.1.
    /// </summary>
    private static void Report(string name, List<double> embedded, List<double> own)
    {
        var ratios = new double[own.Count];
        for (var i = 0; i < ratios.Length; i++)
        {
            ratios[i] = embedded[i] / own[i];
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name}: median ratio {Median(ratios):F3} (embedded {Median([.. embedded]):F2} ms, own window {Median([.. own]):F2} ms a frame, {own.Count} rounds)"));
    }

    private static double Median(double[] values)
    {
        // Works on a copy, leaving the argument's order alone; an empty array has no middle
        // element and throws.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private sealed class Calls : ITavrinHost
    {
        /// <summary>
        /// Volatile, so the polling loops see a change even if a callback arrives on another
        /// thread.
        /// </summary>
        public volatile bool LoadFinished;
        public volatile bool FrameResolved;

        public void GetInstance()
        {
        }

        public void SetupOpenGL()
        {
        }

        public void RegisterUnityMessageSender()
        {
        }

        /// <summary>
        /// Or-assignment keeps the flag set once the load message has come; later messages with
        /// other keys do not clear it.
        /// </summary>
        public void OnReceiveUnityMessage(string key, string body) => LoadFinished |= key == "unityLoadFinish";

        public void OnError(string message)
        {
        }

        public void OnFrameResolved(int index, int handle, int width, int height) => FrameResolved = true;
    }
}
