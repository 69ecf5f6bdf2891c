using Tavrin.Engine.Interop;
using Tavrin.Hosting;
using Tavrin.Hosting.Host;
using Tavrin.Player;
using Tavrin.Player.Hosts;
using Tavrin.Tests.Interop;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>The Java host in this process's JVM, served through the host channel, across stops and new starts.</summary>
public sealed class JvmLifecycleTests(GLFixture fixture) : HostedTest(fixture)
{
    private const int LoadFrameLimit = 600;

    private static readonly string[] Handshake =
    [
        "getInstance",
        "setupOpenGL",
        "registerUnityMessageSender\t" + HostChannel.SenderInterface,
        "onReceiveUnityMessage\tunityLoadFinish\t{}",
    ];

    [JvmFact]
    public void Three_cycles_keep_the_one_JVM_and_leave_no_more_GL_objects_threads_or_open_files_than_the_first()
    {
        var root = Path.Combine(Dir, "package");
        PackageInstall.EnsureInstalled(root);
        using var host = new JavaHost(JvmHost.Backend);
        host.ProxyClass.CallStatic("reset");
        var counts = new List<(int Live, int Threads, int Files)>();
        for (var cycle = 1; cycle <= 3; cycle++)
        {
            var view = Start(Options() with { PackageRoot = root, DataDirectory = null, Host = host.Channel, LockstepLoads = true, RendererConfiguration = LifecycleTests.RendererConfig });
            var lines = new List<string>();
            RunUntil(view, host, lines, "onReceiveUnityMessage\tunityLoadFinish\t{}");
            Assert.Equal(Handshake, lines[..4]);

            // A message the Java host sends on its own side reaches the module through the channel, and the answer comes back.
            using (var engine = host.ProxyClass.CallStatic<JavaObject>("getInstance"))
            {
                engine.Call("send", "loadScene", "{}");
                RunUntil(view, host, lines, "onFrameResolved");
                engine.Call("send", "getSceneInfo", "{}");
            }

            RunUntil(view, host, lines, "onReceiveUnityMessage\tsceneInfoResp\t{\"sceneName\":\"Main\"");
            view.Stop();
            Assert.False(host.Channel.HasSender);
            counts.Add((view.LiveGLObjects, ProcessCounts.NamedThreads(), ProcessCounts.OpenFiles()));
        }

        // The module's side is gone after a stop: the Java host's new instance has no sender until a module registers one.
        using (var fresh = host.ProxyClass.CallStatic<JavaObject>("getInstance"))
        {
            var refused = Assert.Throws<JavaException>(() => fresh.Call("send", "loadScene", "{}"));
            Assert.Contains("has not registered a message sender", refused.Message, StringComparison.Ordinal);
        }

        host.ProxyClass.CallStatic("reset");
        Assert.All(counts, c => Assert.Equal(0, c.Live));
        Assert.All(counts, c => Assert.True(c.Threads <= counts[0].Threads, $"library threads {c.Threads} after a cycle, {counts[0].Threads} after the first"));
        Assert.All(counts, c => Assert.True(c.Files <= counts[0].Files, $"open files {c.Files} after a cycle, {counts[0].Files} after the first"));
        // The working set is not held here: three cycles do not reach the settled figure that the twenty cycles of the
        // in-process host are measured from, and the JVM's own heap grows and shrinks on its own schedule.
    }

    // Frames until the Java host has recorded a line starting with callStart; its lines are collected in order.
    private static void RunUntil(TavrinView view, JavaHost host, List<string> lines, string callStart)
    {
        for (var frame = 0; frame < LoadFrameLimit && !Made(lines, callStart); frame++)
        {
            view.RunFrame(1f / 60f);
            Take(host, lines);
        }

        Take(host, lines);
        Assert.True(Made(lines, callStart), "no " + callStart + " among:\n" + string.Join("\n", lines));
    }

    private static void Take(JavaHost host, List<string> lines)
    {
        var taken = host.ProxyClass.CallStatic<string>("takeRecorded");
        if (taken.Length > 0)
        {
            lines.AddRange(taken.Split('\n'));
        }
    }

    private static bool Made(List<string> lines, string callStart) => lines.Exists(c => c.StartsWith(callStart, StringComparison.Ordinal));
}
