/*
 * Drives the start of the game from the host's loadScene message and checks how far the sequence
 * gets. A Recorder takes the place of the hot update step, the end of the chain here, so its call
 * count tells whether the sequence arrived. Tests send a body to resMgr, run frames until a log
 * line or call appears, then check the log, the host's calls and the count.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Xunit;

namespace Tavrin.Tests.Resources;

public class ResMgrTests : HubTest
{
    readonly Recorder _loader = new();

    /// <summary>
    /// The base constructor has already started the launch component and run a frame, so the
    /// recorder must be in place before a test sends its message.
    /// </summary>
    public ResMgrTests() => TavrinGame.scriptHotUpdate = _loader;

    [Theory]
    [InlineData("{}", null)]
    [InlineData("""{"sceneInfo":{}}""", null)]
    [InlineData("""{"sceneInfo":{"scenePath":""}}""", null)]
    [InlineData("""{"sceneInfo":{"scenePath":null}}""", null)]
    [InlineData("""{"sceneInfo":{"scenePath":"/srv/game","other":true},"more":[1]}""", "/srv/game")]
    public void A_load_scene_body_sets_the_asset_root_and_starts_the_sequence(string body, string? root)
    {
        TavrinGame.resMgr!.HandleLoadSceneMsg(body);
        RunUntil(() => _loader.Calls > 0);

        // A missing, empty or null path falls back to the persistent data folder, and only that
        // fallback logs the scene_path line.
        Assert.Equal(root ?? Application.PersistentDataPath, TavrinGame.resMgr.resParentPath);
        Assert.Equal(root is null, LogTexts.Contains("scene_path == null"));
        Assert.Contains(body, LogTexts);
        Assert.Equal(1, _loader.Calls);
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("""{"sceneInfo":{"scenePath":5}}""")]
    public void A_body_that_is_not_the_payload_starts_nothing(string body)
    {
        TavrinGame.resMgr!.HandleLoadSceneMsg(body);
        // Nothing is expected to happen, so there is no condition to wait for; the frames give a
        // wrongly started sequence time to show.
        RunFrames(3);

        // The log text has two spaces after "json:" and the host's text one.
        Assert.Contains("check your loadScene message not json:  " + body, LogTexts);
        Assert.Contains("onError\tcheck your loadScene message not json: " + body, Host.Calls);
        Assert.Equal(0, _loader.Calls);
        Assert.Equal(string.Empty, TavrinGame.resMgr.resParentPath);
    }

    [Fact]
    public void A_body_delivered_on_a_host_thread_starts_the_sequence_on_the_main_thread()
    {
        var thread = new Thread(() => TavrinGame.resMgr!.HandleLoadSceneMsg("{}"));
        thread.Start();
        // The message is fully delivered before frames run, so only the hand-over to the main
        // thread is left to observe.
        thread.Join();
        RunUntil(() => _loader.Calls > 0);

        Assert.True(_loader.OnMainThread);
    }

    [Theory]
    [InlineData("package exists already")]
    [InlineData("package folder missing")]
    public void A_throwing_package_step_ends_the_start_up_chain_but_a_failed_initialisation_does_not(string how)
    {
        if (how == "package exists already")
        {
            // Taking the package name first makes the start-up's own creation throw. The other
            // case needs no setup, because the fresh data folder holds no package.
            AssetManager.Initialize();
            AssetManager.CreatePackage(TavrinAddressable.PackageName);
        }

        TavrinGame.resMgr!.HandleLoadSceneMsg("{}");
        RunUntil(() => Logs.Any(IsFailure));
        // Extra frames let a second failure appear, which Assert.Single would then reject.
        RunFrames(3);

        var error = Assert.Single(Logs, IsFailure);
        if (how == "package exists already")
        {
            // Logged once, by the routine host, with the trace of the step that threw.
            Assert.Contains("package 'DefaultPackage' already exists", error.Text, StringComparison.Ordinal);
            Assert.Contains("TavrinAddressable.Init", error.Stack, StringComparison.Ordinal);
            Assert.Equal(0, _loader.Calls);
        }
        else
        {
            Assert.StartsWith("package 'DefaultPackage' failed to initialise", error.Text, StringComparison.Ordinal);
            Assert.Equal(1, _loader.Calls);
        }
    }

    static bool IsFailure((string Text, string Stack, LogType Type) line) => line.Type is LogType.Error or LogType.Exception;

    sealed class Recorder : IScriptHotUpdate
    {
        public int Calls { get; private set; }

        public bool OnMainThread { get; private set; }

        public void ExeHotUpdate()
        {
            Calls++;
            // Must be read inside the call, as it describes the thread that is running it.
            OnMainThread = ConsoleLog.IsMainThread;
        }

        public void Release()
        {
        }
    }
}
