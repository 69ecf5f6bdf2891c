/*
 * Restarts the view in one process between two packages whose game code differs in one reply key,
 * so the reply shows which game is running. OtherGame patches a copy of the demo's assemblies and
 * BuildPackage packs them; AskSceneInfo then drives frames until the expected reply arrives. After
 * each reload a weak reference to the previous load context must die. A last test checks that a
 * failed restart leaves the running game alone.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Text;
using Tavrin.Engine;
using Tavrin.Engine.HotUpdate;
using Tavrin.Hosting;
using Tavrin.Hosting.Host;
using Tavrin.Player;
using Tavrin.Tests.HotUpdate;
using Tavrin.Tests.Rendering;
using Tavrin.Tools.PackageBuilder;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>Restarts in one process with packages whose game assemblies differ: each start runs its own game, and the one before is collected.</summary>
public sealed class GameCodeRestartTests(GLFixture fixture) : HostedTest(fixture)
{
    /// <summary>
    /// At 1/60 second a frame this is ten seconds of game time.
    /// </summary>
    private const int LoadFrameLimit = 600;

    // The reply key lives in Sorn.Core; the other build answers under a key of the same length.
    private const string Reply = "sceneInfoResp";
    private const string OtherReply = "sceneInfoRes2";

    [Fact]
    public void Twenty_restarts_and_starts_alternating_two_games_run_each_game_and_unload_the_one_before()
    {
        var first = Path.Combine(Dir, "first");
        PackageInstall.EnsureInstalled(first);
        var second = BuildPackage(Path.Combine(Dir, "second"), OtherGame(Path.Combine(Dir, "other-assemblies")));
        var host = new CallLog();
        var channel = new HostChannel(host);
        var options = Options() with { DataDirectory = null, Host = channel, LockstepLoads = true };

        var view = Start(options with { PackageRoot = first });
        AskSceneInfo(view, host, channel, Reply);
        var sets = new List<long>();
        for (var reload = 1; reload <= 20; reload++)
        {
            // Taken before the reload, while the old game is still the current one.
            var game = CurrentGame();
            // The first start ran the first package, so odd reloads take the second and even ones
            // the first: every reload changes the game.
            var (root, reply) = reload % 2 == 1 ? (second, OtherReply) : (first, Reply);
            // The library's restart for the first ten, then a stop and a start of the host's own.
            if (reload <= 10)
            {
                view = view.Restart(options with { PackageRoot = root });
                ConsoleLog.Output = null;
            }
            else
            {
                view.Stop();
                view = Start(options with { PackageRoot = root });
            }

            AskSceneInfo(view, host, channel, reply);
            // Must come before the count below, since an uncollected old game would still have its
            // Sorn.Core loaded.
            Assert.True(Collected(game), $"the game of the start before reload {reload} is still loaded");
            Assert.Equal(1, CountLoaded("Sorn.Core"));
            sets.Add(WorkingSet());
        }

        view.Stop();
        Assert.Equal(0, view.LiveGLObjects);
        // The baseline is taken after the first reload, when both games have already run once.
        // From there up to 10 percent growth is allowed.
        Assert.True(sets[19] <= sets[0] * 1.10, $"working set {sets[19]} bytes after reload 20, {sets[0]} after the first");
    }

    [Fact]
    public void A_restart_with_bad_options_keeps_the_running_game()
    {
        var first = Path.Combine(Dir, "first");
        PackageInstall.EnsureInstalled(first);
        var host = new CallLog();
        var channel = new HostChannel(host);
        var options = Options() with { DataDirectory = null, Host = channel, LockstepLoads = true, PackageRoot = first };
        var view = Start(options);
        AskSceneInfo(view, host, channel, Reply);

        // The folder "nothing" is never created, so the start has no package to load.
        var error = Assert.Throws<TavrinStartException>(() => view.Restart(options with { PackageRoot = Path.Combine(Dir, "nothing") }));
        Assert.Equal(StartFailure.Package, error.Failure);
        Assert.Same(view, TavrinView.Running);
        // A new reply is needed here, which shows that the game still runs and not only that the
        // view object remains.
        AskSceneInfo(view, host, channel, Reply);
        view.Stop();
    }

    /// <summary>
    /// Without a sender the game is still starting: wait for its load message, send "loadScene" and
    /// wait for a frame before asking. With a sender the question goes out at once.
    /// </summary>
    private static void AskSceneInfo(TavrinView view, CallLog host, HostChannel channel, string reply)
    {
        // Replies from earlier questions stay in the log, so only calls from this index on may
        // count.
        var before = host.Calls.Length;
        if (!channel.HasSender)
        {
            RunUntil(view, host, before, "onReceiveUnityMessage\tunityLoadFinish\t{}");
            channel.Deliver("loadScene", "{}");
            RunUntil(view, host, before, "onFrameResolved");
        }

        channel.Deliver("getSceneInfo", "{}");
        RunUntil(view, host, before, "onReceiveUnityMessage\t" + reply + "\t{\"sceneName\":\"Main\"");
    }

    private static void RunUntil(TavrinView view, CallLog host, int from, string callStart)
    {
        // The log is checked before each frame, so no frame runs when the call is already there.
        for (var frame = 0; frame < LoadFrameLimit && !Made(host, from, callStart); frame++)
        {
            view.RunFrame(1f / 60f);
        }

        Assert.True(Made(host, from, callStart), "no " + callStart + " among:\n" + string.Join("\n", host.Calls[from..]));
    }

    private static bool Made(CallLog host, int from, string callStart)
        => Array.Exists(host.Calls[from..], c => c.StartsWith(callStart, StringComparison.Ordinal));

    // Kept out of the caller's frame, so that no local of the test holds the game.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CurrentGame()
    {
        var games = HotUpdateRuntime.GameAssemblies;
        Assert.Equal(4, games.Count);
        // The reference is to the load context, not an assembly, because the game's code is
        // unloaded with its context as a whole.
        return new WeakReference(AssemblyLoadContext.GetLoadContext(games[0]));
    }

    private static bool Collected(WeakReference game)
    {
        // Unloading a collectible context finishes only when nothing refers to it any more, which
        // can take several collections and finalizer runs.
        for (var i = 0; i < 20 && game.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        return !game.IsAlive;
    }

    /// <summary>
    /// Looks at the assemblies of all load contexts, so two games loaded side by side would give 2.
    /// </summary>
    private static int CountLoaded(string name)
        => AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == name);

    private static long WorkingSet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees what the finalizers have just let go.
        GC.Collect();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    // The demo's game assemblies with Sorn.Core's reply key changed: another build of the same game.
    private static string OtherGame(string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (var file in Directory.GetFiles(DemoFiles.Assemblies, "*.dll"))
        {
            File.Copy(file, Path.Combine(directory, Path.GetFileName(file)));
        }

        var core = Path.Combine(directory, "Sorn.Core.dll");
        var bytes = File.ReadAllBytes(core);
        // String literals are stored as UTF-16 in an assembly, hence Encoding.Unicode.
        var from = Encoding.Unicode.GetBytes(Reply);
        var at = bytes.AsSpan().IndexOf(from);
        Assert.True(at >= 0, "Sorn.Core holds no " + Reply);
        // Both keys have 13 characters, so 26 bytes are overwritten in place and no offset in the
        // file moves.
        Encoding.Unicode.GetBytes(OtherReply).CopyTo(bytes, at);

        // A new build has a new module id.
        using (var stream = new MemoryStream(bytes, writable: false))
        using (var pe = new System.Reflection.PortableExecutable.PEReader(stream))
        {
            var reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid).ToByteArray();
            // Flipping the bits of the first byte is enough to make the id differ: 0x3C becomes
            // 0xC3.
            bytes[bytes.AsSpan().IndexOf(mvid)] ^= 0xFF;
        }

        File.WriteAllBytes(core, bytes);
        return directory;
    }

    private static string BuildPackage(string root, string assemblies)
    {
        TavrinStartup.Start();
        var definition = PackageWriter.ReadDefinition(Path.Combine(DemoFiles.Content, "package.json"));
        PackageWriter.Build(definition, new PackageBuildOptions(DemoFiles.Content, root) { AssemblyDirectory = assemblies });
        // The engine was started only for the build, so it is reset before the test starts a view.
        TavrinStartup.Reset();
        return root;
    }
}
