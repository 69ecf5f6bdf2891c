/*
 * Plays one asset package against real files on disk and checks how loads finish, fail, share
 * assets and unload. Most tests call Ready for an initialised package, request loads, then move
 * time on with RunFrames, EngineLoop.RunFrame or TestPackage.RunUntil. Decoding goes on without
 * frames, while asynchronous asset handles complete and raise their handlers in a frame's package
 * step; tests that care about that gap spin on HasWorkReady or AllDecoded before running a frame.
 * Tests of bad input damage the files or the manifest first and then look for the same error text
 * in the handle or operation and in the captured Logs.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scenes;
using Xunit;

namespace Tavrin.Tests.Assets;

public class AssetPackageTests : EngineTest
{
    const string Template = """{"objects":[{"name":"T"}]}""";
    const string SceneJson = """{"objects":[{"name":"FromScene"}]}""";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case that deletes or
    /// rewrites these files leaves the next one untouched. Each entry gives location, kind and
    /// content.
    /// </summary>
    readonly TestPackage _files = new(assets:
    [
        ("a.txt", "text", "alpha"),
        ("b.bin", "bytes", "bravo"),
        ("t.template", "template", Template),
        ("main.scene", "scene", SceneJson),
    ]);

    /// <summary>
    /// Null until Ready runs. Tests that create their own package leave it unset, so work with the
    /// package Ready returns.
    /// </summary>
    AssetPackage _package = null!;

    protected override void Dispose(bool disposing)
    {
        _files.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Brings up the asset manager, then creates the package, makes it the default and initialises
    /// it from the files. Success is asserted here, so a later failure in a test comes from what
    /// that test did. Files damaged before this call would break initialisation, and files damaged
    /// after it break single loads.
    /// </summary>
    AssetPackage Ready()
    {
        AssetManager.Initialize();
        _package = AssetManager.CreatePackage("DefaultPackage");
        AssetManager.SetDefaultPackage(_package);
        Assert.Equal(OperationStatus.Succeeded, _files.Initialize(_package).Status);
        return _package;
    }

    [Fact]
    public void A_throwing_completion_handler_is_logged_and_the_other_loads_of_the_step_still_complete()
    {
        var package = Ready();
        var first = package.LoadAssetAsync<TextAsset>("a.txt");
        var second = package.LoadAssetAsync<TextAsset>("b.bin");
        var heard = new List<string>();
        // The throwing handler is added ahead of the recording one on the same handle. A plain
        // multicast call would stop at the throw, so hearing "a.txt" as well shows that each
        // handler is guarded by itself.
        first.Completed += _ => throw new InvalidOperationException("game code broke");
        first.Completed += h => heard.Add(h.Location);
        second.Completed += h => heard.Add(h.Location);

        // The two decodes may finish in different package steps on a busy machine: wait for both.
        TestPackage.RunUntil(() => first.IsDone && second.IsDone);

        // Sorted before comparing, because the two completions may come in either order when they
        // fall in different steps.
        Assert.Equal(["a.txt", "b.bin"], heard.Order(StringComparer.Ordinal));
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Text.Contains("game code broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_has_work_ready_once_a_read_load_can_complete_and_not_after()
    {
        var package = Ready();
        Assert.False(EngineLoop.HasWorkReady);
        var handle = package.LoadAssetAsync<TextAsset>("a.txt");

        // No frame runs during this wait, so the flag turns true from the background decode alone.
        // The handle is still not done afterwards: ready work means that the next frame has
        // something to complete, and that frame clears the flag again.
        Assert.True(SpinWait.SpinUntil(() => EngineLoop.HasWorkReady, TimeSpan.FromSeconds(30)));
        Assert.False(handle.IsDone);
        RunFrames(1);
        Assert.True(handle.IsDone);
        Assert.False(EngineLoop.HasWorkReady);
    }

    /// <summary>
    /// The location is unknown at the moment of the request, yet the failure is held back until the
    /// next package step. That lets a handler attached after the call returns still hear it,
    /// exactly once.
    /// </summary>
    [Fact]
    public void An_async_request_refused_at_once_still_reports_in_a_package_step()
    {
        var package = Ready();
        var refused = package.LoadAssetAsync<TextAsset>("nope.txt");
        var heard = 0;
        refused.Completed += _ => heard++;
        Assert.False(refused.IsDone);
        Assert.Equal(0, heard);

        RunFrames(1);
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Equal(1, heard);

        // Blocking on a refused load settles it without a frame, with the location named in the
        // error.
        var waited = package.LoadAssetAsync<TextAsset>("nope.txt");
        waited.WaitForCompletion();
        Assert.Equal(OperationStatus.Failed, waited.Status);
        Assert.Contains("nope.txt", waited.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void A_root_the_file_system_cannot_use_fails_the_initialisation_instead_of_hanging_it()
    {
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        // The \0 is a character a path cannot hold. The operation has to turn that into a Failed
        // status, since RunUntil waits on IsDone and an error lost on the way would leave it
        // waiting.
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuiltinRootDirectory = "jar:file://" + _files.PackagesRoot + "\0bad" });
        TestPackage.RunUntil(() => init.IsDone);
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Equal(PackageState.Failed, package.State);
    }

    [Fact]
    public void Async_load_completes_in_the_package_step_even_when_the_file_was_read_long_before()
    {
        var package = Ready();
        var completions = new List<int>();
        var handle = package.LoadAssetAsync<TextAsset>("a.txt");
        handle.Completed += _ => completions.Add(Time.FrameCount);

        // Taken straight after the request: the count already includes a load that is still in
        // flight, hence the 1 expected below.
        var pending = package.LoadedAssetCount;
        // Waits for the decode without running a frame, so the handle has had no package step in
        // which to complete.
        SpinWait.SpinUntil(() => handle.IsDone || WorkerDone(package), 5000);
        Assert.False(handle.IsDone);
        Assert.Equal(1, pending);

        // The probe looks at the handle in LateUpdate of the very frame that completes it. Seeing
        // it not done there puts the package step after LateUpdate.
        var probe = new SceneObject("late").AddComponent<LateProbe>();
        probe.Handle = handle;
        EngineLoop.RunFrame(1f / 60f);

        Assert.True(handle.IsDone);
        Assert.False(probe.SawDoneInLateUpdate);
        // One entry, equal to the current frame count: the handler ran once, inside the frame just
        // run.
        Assert.Equal([Time.FrameCount], completions);
        Assert.Equal("alpha", handle.GetAsset<TextAsset>()!.Text);
    }

    [Fact]
    public void Handles_of_one_location_share_the_asset_until_the_last_release()
    {
        var package = Ready();
        var first = package.LoadAssetSync<TextAsset>("b.bin");
        // Asks for the base type, yet is done without a frame and gives the same object, since the
        // asset at this location is already loaded.
        var second = package.LoadAssetAsync<EngineObject>("b.bin");

        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Same(first.Asset, second.Asset);
        var asset = (TextAsset)first.Asset!;
        Assert.Equal("bravo"u8.ToArray(), asset.Bytes);

        // Two handles hold the asset. Releasing the first twice gives up one hold, not two, so the
        // asset lives until the second handle lets go and the loaded count falls to 0.
        first.Release();
        first.Release();
        Assert.True(asset.IsAlive);
        Assert.Null(first.Asset);

        second.Release();
        Assert.False(asset.IsAlive);
        Assert.Equal(0, package.LoadedAssetCount);
    }

    /// <summary>
    /// Each row holds a label, the damage done after initialisation, the expected error text and
    /// the type asked for. The manifest expects the five bytes of "alpha": "alp" has three and is
    /// caught as truncated, while "ALPHA" keeps the length and gets as far as the hash check.
    /// </summary>
    public static TheoryData<string, Action<TestPackage>, string, Type> BadLoads => new()
    {
        { "unknown location", _ => { }, "asset 'nope' not found in package 'DefaultPackage'", typeof(TextAsset) },
        { "missing file", p => File.Delete(p.FileOf("a.txt")), "file missing", typeof(TextAsset) },
        { "truncated file", p => File.WriteAllText(p.FileOf("a.txt"), "alp"), "file truncated", typeof(TextAsset) },
        { "hash mismatch", p => File.WriteAllText(p.FileOf("a.txt"), "ALPHA"), "hash mismatch", typeof(TextAsset) },
        { "wrong type", _ => { }, "is a TextAsset, not a SceneTemplate", typeof(SceneTemplate) },
        { "scene as asset", _ => { }, "is a scene; load it with a scene load", typeof(EngineObject) },
    };

    [Theory]
    [MemberData(nameof(BadLoads))]
    public void A_bad_load_fails_with_a_logged_error_and_leaves_loaded_assets_alone(string what, Action<TestPackage> damage, string error, Type type)
    {
        var package = Ready();
        // Loaded before the damage, so the last assertion can show that a failed load next to it
        // leaves its content usable.
        var kept = package.LoadAssetSync<TextAsset>("b.bin");
        damage(_files);
        var location = what switch
        {
            "unknown location" => "nope",
            "scene as asset" => "main.scene",
            _ => "a.txt",
        };

        var sync = package.LoadAssetSync(location, type);
        var async = package.LoadAssetAsync(location == "a.txt" ? "a.txt" : location, type);
        TestPackage.RunUntil(() => async.IsDone);

        foreach (var handle in new[] { sync, async })
        {
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Null(handle.Asset);
            Assert.Contains(error, handle.LastError, StringComparison.Ordinal);
        }

        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.Contains(error, StringComparison.Ordinal));
        Assert.Equal("bravo", kept.GetAsset<TextAsset>()!.Text);
    }

    /// <summary>
    /// The damage here comes before initialisation, so the package itself fails rather than one
    /// load. A missing folder reports the same error as a missing manifest.
    /// </summary>
    public static TheoryData<string, Action<TestPackage>, string> BadPackages => new()
    {
        { "missing manifest", p => File.Delete(p.ManifestPath), "package manifest not found" },
        { "corrupt manifest", p => File.WriteAllText(p.ManifestPath, "{\"format\":1,"), "package manifest is not valid JSON" },
        { "entry outside", p => Rewrite(p, "content/f0.dat", "../../outside.dat"), "reaches outside the package folder" },
        { "rooted entry", p => Rewrite(p, "content/f0.dat", "/etc/passwd"), "is not a relative package path" },
        { "other package", p => Rewrite(p, "\"name\": \"DefaultPackage\"", "\"name\": \"Other\""), "is for package 'Other'" },
        { "missing folder", p => Directory.Delete(p.PackageDirectory, true), "package manifest not found" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_fails_initialisation_and_every_later_load(string what, Action<TestPackage> damage, string error)
    {
        // The label names the case in the test output and takes no part in the check.
        Assert.NotEmpty(what);
        damage(_files);
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");

        var operation = _files.Initialize(package);

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains(error, operation.Error, StringComparison.Ordinal);
        Assert.Equal(PackageState.Failed, package.State);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.Contains(error, StringComparison.Ordinal));
        // A load from a failed package still returns a handle, which carries the reason in
        // LastError.
        var load = package.LoadAssetSync<TextAsset>("a.txt");
        Assert.Contains("failed to initialise", load.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void Scene_load_reports_progress_and_replaces_or_adds_scenes_by_mode()
    {
        var package = Ready();
        var before = SceneManager.ActiveScene;

        var additive = package.LoadSceneAsync("main.scene", LoadSceneMode.Additive);
        Assert.Equal(0f, additive.Progress);
        TestPackage.RunUntil(() => additive.IsDone);
        Assert.Equal(1f, additive.Progress);
        Assert.True(before.IsLoaded);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("FromScene", additive.Scene!.GetRoot(0).Name);

        // A suspended load gets ready and then holds at 0.9 however many frames run; the three
        // extra frames prove the hold. After UnSuspend one frame finishes it, and Single mode
        // takes the scene count from 2 to 1.
        var single = package.LoadSceneAsync("main.scene", LoadSceneMode.Single, suspendLoad: true);
        TestPackage.RunUntil(() => single.Progress > 0f);
        RunFrames(3);
        Assert.False(single.IsDone);
        Assert.Equal(0.9f, single.Progress);
        single.UnSuspend();
        RunFrames(1);

        Assert.Equal(OperationStatus.Succeeded, single.Status);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Same(single.Scene, SceneManager.ActiveScene);
        Assert.False(before.IsLoaded);
    }

    [Fact]
    public void A_single_load_takes_the_scene_it_replaces_away_before_the_new_one_wakes_and_the_frame_draws()
    {
        using var files = new TestPackage(assets:
        [
            ("old.scene", "scene", """{"objects":[{"name":"Old","components":[{"type":"Tavrin.Tests.Engine.Probe"},{"type":"Tavrin.Engine.Rendering.Camera"}]}]}"""),
            ("new.scene", "scene", """{"objects":[{"name":"New","components":[{"type":"Tavrin.Tests.Engine.Probe"}]}]}"""),
        ]);
        AssetManager.Initialize();
        var package = AssetManager.CreatePackage("DefaultPackage");
        Assert.Equal(OperationStatus.Succeeded, files.Initialize(package).Status);
        var first = package.LoadSceneAsync("old.scene", LoadSceneMode.Single);
        TestPackage.RunUntil(() => first.IsDone);
        var old = first.Scene!.GetRoot(0);
        var camera = old.GetComponent<Camera>()!;
        Assert.Contains(camera, Camera.Registered);
        // The journal is static and already holds the old scene's waking, so it is cleared to
        // leave just what the swap writes.
        Tavrin.Tests.Engine.Probe.Journal.Clear();

        // Seen where the game sees a finished load: in the frame's package step, before it renders.
        bool? oldAliveThen = null;
        // Starts as true, and the flag above as null, so both assertions fail if the handler never
        // runs; Assert.False rejects null too.
        var cameraRegisteredThen = true;
        var second = package.LoadSceneAsync("new.scene", LoadSceneMode.Single);
        second.Completed += _ =>
        {
            oldAliveThen = old.IsAlive;
            cameraRegisteredThen = Camera.Registered.Contains(camera);
        };
        TestPackage.RunUntil(() => second.IsDone);

        Assert.False(oldAliveThen);
        Assert.False(cameraRegisteredThen);
        var journal = Tavrin.Tests.Engine.Probe.Journal;
        // IndexOf gives -1 for a missing entry. The lower bound keeps a missing OnDestroy from
        // passing as the earlier one, and a missing Awake fails because no valid index is below
        // -1.
        Assert.True(journal.IndexOf("Old.OnDestroy") is >= 0 and var gone && gone < journal.IndexOf("New.Awake"), string.Join(", ", journal));
    }

    /// <summary>
    /// Unlike a refused asset load, a refused scene load has its Failed status and error on return,
    /// with no frame run.
    /// </summary>
    [Fact]
    public void Scene_loads_of_unknown_or_non_scene_locations_fail_at_once()
    {
        var package = Ready();
        var unknown = package.LoadSceneAsync("nope.scene");
        var notScene = package.LoadSceneAsync("a.txt");

        Assert.Equal(OperationStatus.Failed, unknown.Status);
        Assert.Contains("not found", unknown.LastError, StringComparison.Ordinal);
        Assert.Contains("not a scene", notScene.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void Force_unload_destroys_every_asset_and_fails_pending_handles()
    {
        var package = Ready();
        var loaded = package.LoadAssetSync<TextAsset>("a.txt");
        var asset = loaded.Asset!;
        // Still in flight when everything is unloaded. Its handler must be called with a failure,
        // or code waiting on the handle would never hear back.
        var pending = package.LoadAssetAsync<SceneTemplate>("t.template");
        var completed = false;
        pending.Completed += _ => completed = true;

        package.ForceUnloadAllAssets();
        RunFrames(2);

        Assert.False(asset.IsAlive);
        Assert.False(loaded.IsValid);
        Assert.True(completed);
        Assert.Equal(OperationStatus.Failed, pending.Status);
        Assert.Equal(0, package.LoadedAssetCount);
        // The package stays usable after the unload: the same location loads afresh.
        Assert.Equal("alpha", package.LoadAssetSync<TextAsset>("a.txt").GetAsset<TextAsset>()!.Text);
    }

    /// <summary>
    /// Priorities stand in request order: a.txt, b.bin, main.scene, t.template. Higher goes first
    /// and ties keep request order, so [0, 5, 5, 0] gives b.bin and main.scene, then a.txt and
    /// t.template. A negative priority falls behind the default 0.
    /// </summary>
    public static TheoryData<int[], string[]> CompletionOrders => new()
    {
        { [0, 0, 0, 0], ["a.txt", "b.bin", "main.scene", "t.template"] },
        { [0, 5, 5, 0], ["b.bin", "main.scene", "a.txt", "t.template"] },
        { [-1, 0, 1, 2], ["t.template", "main.scene", "b.bin", "a.txt"] },
    };

    [Theory]
    [MemberData(nameof(CompletionOrders))]
    public void Loads_ready_in_one_step_complete_by_priority_then_request_order(int[] priorities, string[] expected)
    {
        var package = Ready();
        var order = new List<string>();
        package.LoadAssetAsync<EngineObject>("a.txt", priorities[0]).Completed += h => order.Add(h.Location);
        package.LoadAssetAsync<EngineObject>("b.bin", priorities[1]).Completed += h => order.Add(h.Location);
        var scene = package.LoadSceneAsync("main.scene", LoadSceneMode.Additive, priority: priorities[2]);
        scene.Completed += s => order.Add(s.Location);
        package.LoadAssetAsync<EngineObject>("t.template", priorities[3]).Completed += h => order.Add(h.Location);

        // All four must be decoded before the single frame below, or the order would show which
        // decode was quicker instead of priority. The scene is checked apart, through the decode
        // on its own handle.
        Assert.True(SpinWait.SpinUntil(() => AllDecoded(package) && scene.Decoding is { IsCompleted: true }, 5000));
        EngineLoop.RunFrame(1f / 60f);

        Assert.Equal(expected, order);
    }

    [Fact]
    public void Completion_handlers_may_release_handles_and_block_on_a_load_ready_in_the_same_step()
    {
        var package = Ready();
        // Priority 1 makes this handler run before those of the other two handles on the same
        // asset, so it can release the second while that one is still waiting to be told.
        var first = package.LoadAssetAsync<TextAsset>("a.txt", priority: 1);
        var second = package.LoadAssetAsync<TextAsset>("a.txt");
        var third = package.LoadAssetAsync<TextAsset>("a.txt");
        var later = package.LoadAssetAsync<TextAsset>("b.bin");
        var raised = new List<AssetHandle>();
        var laterCompletions = 0;
        AssetHandle? blocking = null;
        var blockingDoneOnReturn = false;
        first.Completed += h =>
        {
            raised.Add(h);
            first.Release();
            second.Release();
            // b.bin is decoded and due in this same step. The blocking load must return finished
            // from inside the handler, and the step must not then complete the other b.bin handle
            // a second time.
            blocking = package.LoadAssetSync<TextAsset>("b.bin");
            blockingDoneOnReturn = blocking.IsDone;
        };
        second.Completed += raised.Add;
        third.Completed += raised.Add;
        later.Completed += _ => laterCompletions++;

        Assert.True(SpinWait.SpinUntil(() => AllDecoded(package), 5000));
        EngineLoop.RunFrame(1f / 60f);

        // The released second handle is not raised. The third still holds the asset, so its text
        // can be read.
        Assert.Equal([first, third], raised);
        Assert.Equal("alpha", third.GetAsset<TextAsset>()!.Text);
        Assert.True(blockingDoneOnReturn);
        Assert.Equal(1, laterCompletions);
        Assert.Same(later.Asset, blocking!.Asset);
        RunFrames(1);
        Assert.Equal(1, laterCompletions);
    }

    /// <summary>
    /// The count check matters because AllDecoded is true for a package with no records.
    /// </summary>
    static bool WorkerDone(AssetPackage package)
        => package.LoadedAssetCount > 0 && AllDecoded(package);

    /// <summary>
    /// Reads the package's private "records" field by reflection, so renaming that field breaks
    /// these tests at run time, not at build time. IsCompleted is also true for a decode that
    /// failed, and each record needs a decode task when this is called.
    /// </summary>
    static bool AllDecoded(AssetPackage package)
    {
        var field = typeof(AssetPackage).GetField("records", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var records = (Dictionary<string, AssetRecord>)field.GetValue(package)!;
        return records.Values.All(r => r.Decoding!.IsCompleted);
    }

    /// <summary>
    /// Plain text replacement in the manifest. The searched text must match the written form
    /// exactly, down to the space after a colon; otherwise nothing changes and the package
    /// initialises normally.
    /// </summary>
    static void Rewrite(TestPackage package, string from, string to)
        => File.WriteAllText(package.ManifestPath, File.ReadAllText(package.ManifestPath).Replace(from, to, StringComparison.Ordinal));

    /// <summary>
    /// Set Handle before the first frame, because LateUpdate reads it unchecked. The flag latches:
    /// once the handle has been seen done, it stays true over later frames.
    /// </summary>
    sealed class LateProbe : ScriptComponent
    {
        public AssetHandle? Handle { get; set; }

        public bool SawDoneInLateUpdate { get; private set; }

        protected override void LateUpdate() => SawDoneInLateUpdate |= Handle!.IsDone;
    }
}
