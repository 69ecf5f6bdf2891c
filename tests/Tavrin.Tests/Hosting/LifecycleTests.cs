/*
 * Runs the demo module repeatedly in one process and checks what a stop gives back and what a
 * refused start leaves. Each cycle has a fresh CallLog behind a fresh HostChannel: the module's
 * calls to its host collect in the log, and the tests send messages the other way with Deliver.
 * RunUntil connects the two by running frames until the log holds an expected call. The view,
 * channel and log of one cycle are not used in the next.
 */
using Tavrin.Engine;
using Tavrin.Hosting;
using Tavrin.Hosting.Host;
using Tavrin.Player;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>Start, frames, stop and start again in one process, with the demo package, a .NET host and a texture surface.</summary>
public sealed class LifecycleTests(GLFixture fixture) : HostedTest(fixture)
{
    /// <summary>
    /// At 1/60 s a frame this is 10 seconds of game time; a message that does not come fails the
    /// test instead of hanging it.
    /// </summary>
    private const int LoadFrameLimit = 600;

    [Fact]
    public void The_module_starts_again_after_a_stop_with_another_package_and_talks_to_its_host_each_time()
    {
        var first = Path.Combine(Dir, "first");
        var second = Path.Combine(Dir, "second");
        PackageInstall.EnsureInstalled(first);
        PackageInstall.EnsureInstalled(second);

        // Returning to the first package after the second shows that a start takes its paths from
        // its own options and keeps nothing of the run before.
        foreach (var root in new[] { first, second, first })
        {
            var host = new CallLog();
            var channel = new HostChannel(host);
            var view = Start(Options() with { PackageRoot = root, DataDirectory = null, Host = channel, LockstepLoads = true, RendererConfiguration = RendererConfig });
            LoadScene(view, host, channel);
            Assert.Equal(["getInstance", "setupOpenGL", "registerUnityMessageSender", "onReceiveUnityMessage\tunityLoadFinish\t{}"], host.Calls[..4]);
            Assert.Equal(Path.GetFullPath(root), Application.PersistentDataPath);

            // A host message from another thread reaches the module, which answers it.
            var other = new Thread(() => channel.Deliver("getSceneInfo", "{}"));
            // The thread has ended before the next frame runs, so the message is already in the
            // channel when RunUntil starts looking for its answer.
            other.Start();
            other.Join();
            RunUntil(view, host, "onReceiveUnityMessage\tsceneInfoResp\t{\"sceneName\":\"Main\"");
            view.Stop();
            Assert.False(channel.HasSender);
            // With the sender gone a late message throws instead of being dropped silently.
            Assert.Throws<InvalidOperationException>(() => channel.Deliver("pauseShowcase", "{}"));
            Assert.Equal(0, view.LiveGLObjects);
        }
    }

    [Fact]
    public void Twenty_start_stop_cycles_leave_no_more_GL_objects_threads_or_open_files_than_the_first()
    {
        var root = Path.Combine(Dir, "package");
        PackageInstall.EnsureInstalled(root);
        var counts = new List<(int Live, int Threads, int Files, long Memory)>();
        for (var cycle = 1; cycle <= 20; cycle++)
        {
            var host = new CallLog();
            var channel = new HostChannel(host);
            var view = Start(Options() with { PackageRoot = root, DataDirectory = null, Host = channel, LockstepLoads = true, RendererConfiguration = RendererConfig });
            LoadScene(view, host, channel);
            view.Stop();
            // Counted after the stop, so that a cycle's numbers hold only what outlived its view.
            counts.Add((view.LiveGLObjects, ProcessCounts.NamedThreads(), ProcessCounts.OpenFiles(), ProcessCounts.WorkingSet()));
        }

        Assert.All(counts, c => Assert.Equal(0, c.Live));
        Assert.All(counts, c => Assert.True(c.Threads <= counts[0].Threads, $"library threads {c.Threads} after a cycle, {counts[0].Threads} after the first"));
        Assert.All(counts, c => Assert.True(c.Files <= counts[0].Files, $"open files {c.Files} after a cycle, {counts[0].Files} after the first"));
        // Memory settles once the first cycles have loaded what stays loaded for the process (the code the frames run, the GL driver).
        Assert.True(counts[19].Memory <= counts[2].Memory * 1.05, $"working set {counts[19].Memory} bytes after cycle 20, {counts[2].Memory} after cycle 3");
    }

    [Fact]
    public void Bad_starts_say_why_and_leave_nothing_behind_so_a_good_start_follows()
    {
        var file = Path.Combine(Dir, "file");
        // Dir is only a path until something creates it, and WriteAllText does not create folders.
        Directory.CreateDirectory(Dir);
        File.WriteAllText(file, "x");
        // Each case spoils one thing in otherwise good options, so the failure kind and text can
        // be tied to it. The last width, 1 << 20, is 1,048,576 pixels.
        var cases = new (TavrinViewOptions Options, StartFailure Failure, string Text)[]
        {
            (Options() with { PackageRoot = Path.Combine(Dir, "nothing"), DataDirectory = null }, StartFailure.Package, "cannot be used"),
            (Options() with { DataDirectory = file }, StartFailure.Directory, "is a file, not a folder"),
            (Options() with { CacheDirectory = file }, StartFailure.Directory, "is a file, not a folder"),
            (Options() with { Width = 0 }, StartFailure.BadOptions, "at least 1 x 1"),
            (Options() with { Width = 1 << 20 }, StartFailure.ViewTooLarge, "more than this device can render"),
        };
        foreach (var (options, failure, text) in cases)
        {
            var error = Assert.Throws<TavrinStartException>(() => TavrinView.Start(options));
            Assert.Equal(failure, error.Failure);
            Assert.Contains(text, error.Message, StringComparison.Ordinal);
            // A refused start must leave neither a running view nor the launch object; either
            // would disturb the next case.
            Assert.Null(TavrinView.Running);
            Assert.Null(SceneObject.Find("GameLaunch"));
        }

        var view = Start();
        var second = Assert.Throws<TavrinStartException>(() => TavrinView.Start(Options()));
        Assert.Equal(StartFailure.AlreadyRunning, second.Failure);
        // The refused second start must not have harmed the view that was already running.
        Assert.Equal(FrameResult.Ran, view.RunFrame(1f / 60f));
        view.Stop();
    }

    internal static string RendererConfig => Path.Combine(AppContext.BaseDirectory, RendererConfigurationFile.DefaultName);

    // The host's first messages once the module is ready: the scene loads and its camera texture reports.
    private static void LoadScene(TavrinView view, CallLog host, HostChannel channel)
    {
        // The sender is registered before unityLoadFinish is reported, so waiting for that line
        // ensures Deliver has somewhere to send.
        RunUntil(view, host, "onReceiveUnityMessage\tunityLoadFinish\t{}");
        channel.Deliver("loadScene", "{}");
        RunUntil(view, host, "onFrameResolved");
    }

    private static void RunUntil(TavrinView view, CallLog host, string callStart)
    {
        // The log is searched from its beginning, so a call recorded earlier ends the loop without
        // running a frame.
        for (var frame = 0; frame < LoadFrameLimit && !Made(host, callStart); frame++)
        {
            view.RunFrame(1f / 60f);
        }

        Assert.True(Made(host, callStart), "no " + callStart + " among:\n" + string.Join("\n", host.Calls));
    }

    private static bool Made(CallLog host, string callStart) => Array.Exists(host.Calls, c => c.StartsWith(callStart, StringComparison.Ordinal));
}
