/*
 * Exercises the asset service directly: loading with cached handles, pooled instances and scene
 * loads with progress. The constructor points the game at a small package and runs the service's
 * Init to the end, so tests begin with a ready package. Handles and parked instances are both
 * keyed by asset path, and a scene load is in progress while the service's coroutine is not null.
 * Callbacks may run inside the call or in a later frame, so several tests check the moment as well
 * as the result.
 */
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Scenes;
using Tavrin.Tests.Assets;
using Xunit;

namespace Tavrin.Tests.Resources;

public class TavrinAddressableTests : HubTest
{
    const string Ball = "ball.template";

    /// <summary>
    /// Each entry gives a location, a type and the contents. In broken.scene the JSON is valid but
    /// "objects" is a number, so the asset is found and the failure comes later, while the scene is
    /// being loaded.
    /// </summary>
    readonly TestPackage _files = new(assets:
    [
        ("a.txt", "text", "alpha"),
        ("b.txt", "text", "bravo"),
        (Ball, "template", """{"objects":[{"name":"Ball","position":[0,1,0]}]}"""),
        ("one.scene", "scene", """{"objects":[{"name":"One"}]}"""),
        ("broken.scene", "scene", """{"objects":5}"""),
    ]);

    readonly TavrinAddressable _service = new();

    public TavrinAddressableTests()
    {
        // The root must be set before Init runs, since that is where the package is looked for.
        TavrinGame.resMgr!.resParentPath = _files.PackagesRoot;
        var init = Launch.StartRoutine(_service.Init());
        // Init is a routine and needs frames to advance; without the wait a test could meet a
        // package that is not ready.
        RunUntil(() => init.IsDone);
    }

    protected override void Dispose(bool disposing)
    {
        // The service lets go of its assets before the package files are deleted and the engine is
        // shut down.
        _service.Clear();
        _files.Dispose();
        base.Dispose(disposing);
    }

    [Fact]
    public void A_progress_callback_that_throws_ends_that_load_and_leaves_the_next_one_free()
    {
        _service.LoadScene("one.scene", _ => throw new InvalidOperationException("bad progress handler"), 0);
        // A null coroutine marks the service as free again, so this wait would not end if the
        // throwing callback left the load marked as active.
        RunUntil(() => _service.coroutine is null);

        var progress = new List<float>();
        _service.LoadScene("one.scene", progress.Add, 0);
        RunUntil(() => _service.coroutine is null);
        Assert.Equal(1f, progress[^1]);
        // This warning is logged for a refused load, so its absence shows that the second load was
        // accepted.
        Assert.DoesNotContain(Logs, l => l.Text == "in load scene");
    }

    [Fact]
    public void A_blocking_load_whose_callback_fails_keeps_the_failed_handle_for_the_path()
    {
        // The callback passed in does nothing, so the exception comes from the service's own
        // handling of the missing asset. The failed handle stays in the table regardless.
        Assert.ThrowsAny<Exception>(() => _service.InstantiateGo("missing.template", _ => { }, null, false));
        Assert.True(_service.AssetOperationHandles!.ContainsKey("missing.template"));
    }

    [Fact]
    public void Initialises_the_default_package_offline_from_the_archive_root()
    {
        Assert.Equal(PackageState.Ready, _service.package!.State);
        Assert.Same(_service.package, AssetManager.DefaultPackage);
        Assert.Equal("DefaultPackage", _service.package.Name);
        Assert.Contains("InitializeBundraByBuiltinAsset OfflinePlayModeParameters", LogTexts);
    }

    [Fact]
    public void One_handle_per_path_serves_every_caller_whatever_they_ask()
    {
        var got = new List<string>();
        _service.LoadAsset<TextAsset>("a.txt", a => got.Add("async1:" + a!.Text), true);
        _service.LoadAsset<TextAsset>("a.txt", a => got.Add("async2:" + a!.Text), true);
        // The last argument asks for a blocking load, but the handle is still pending from the
        // first call. The request joins the waiting callbacks, so nothing has been delivered yet.
        _service.LoadAsset<TextAsset>("a.txt", a => got.Add("sync-on-pending:" + a!.Text), false);
        Assert.Empty(got);
        Assert.Single(_service.AssetOperationHandles!);

        RunUntil(() => got.Count == 3);
        // Callbacks waiting on one handle run in the order they were added.
        Assert.Equal(["async1:alpha", "async2:alpha", "sync-on-pending:alpha"], got);

        // The handle has finished, so the callback runs inside the call even though an
        // asynchronous load was asked for.
        _service.LoadAsset<TextAsset>("a.txt", a => got.Add("loaded:" + a!.Text), true);
        Assert.Equal("loaded:alpha", got[^1]);

        // Starts as true so that the check below also fails if the callback never runs. A blocking
        // first load calls back before its handle enters the table, so the callback cannot find it
        // there.
        var inTableDuringCallback = true;
        _service.LoadAsset<TextAsset>("b.txt", _ => inTableDuringCallback = _service.AssetOperationHandles!.ContainsKey("b.txt"), false);
        Assert.False(inTableDuringCallback);
        Assert.True(_service.AssetOperationHandles!.ContainsKey("b.txt"));
    }

    [Fact]
    public void A_failed_load_stays_cached_until_released_and_a_second_release_warns()
    {
        var results = new List<EngineObject?>();
        _service.LoadAsset<TextAsset>("missing", results.Add, false);
        var failed = _service.AssetOperationHandles!["missing"];
        // The failed handle is reused, so null arrives at once although this call asks for an
        // asynchronous load.
        _service.LoadAsset<TextAsset>("missing", results.Add, true);
        // The asset exists but is text, so asking for a template gives null. Its handle is kept
        // too, which the first release of a.txt below relies on.
        _service.LoadAsset<SceneTemplate>("a.txt", results.Add, false);

        Assert.Equal([null, null, null], results);
        Assert.Same(failed, _service.AssetOperationHandles["missing"]);

        _service.ReleaseAsset("missing");
        _service.LoadAsset<TextAsset>("missing", results.Add, false);
        // Releasing is what allows a retry: a new handle shows that the load was tried again.
        Assert.NotSame(failed, _service.AssetOperationHandles["missing"]);

        _service.ReleaseAsset("a.txt");
        _service.ReleaseAsset("a.txt");
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text == "ReleaseAsset AsyncOperationHandles not found a.txt");
    }

    [Fact]
    public void Parked_instances_come_back_last_in_first_out_exactly_as_parked()
    {
        var parent = new SceneObject("Parent").Transform;
        var other = new SceneObject("Other").Transform;
        Transform? first = null;
        Transform? second = null;
        _service.InstantiateGo(Ball, t => first = t, parent, false);
        _service.InstantiateGo(Ball, t => second = t, parent, false);
        Assert.Same(parent, first!.Parent);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), first.LocalPosition);
        // Nothing is parked yet, so each call makes its own instance. The position (0, 1, 0) comes
        // from the template.
        Assert.NotSame(first, second);

        _service.ReleaseGo(Ball, first, false);
        _service.ReleaseGo(Ball, second!, false);
        // Parking the same instance twice is not filtered out, so the pool now holds first,
        // second, second and hands them out from the end: second, second, first.
        _service.ReleaseGo(Ball, second!, false);
        var back = new List<Transform>();
        for (var i = 0; i < 3; i++)
        {
            // Asks for another parent and an asynchronous load, yet a parked instance is delivered
            // within the call and neither request changes it.
            _service.InstantiateGo(Ball, back.Add, other, true);
        }

        Assert.Equal([second!, second!, first], back);
        // Parked instances come back inactive and under their old parent, so a caller has to
        // activate and move them itself.
        Assert.All(back, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Same(parent, first.Parent);

        // With no instance to park, the call releases the handle for the path instead.
        _service.ReleaseGo(Ball, null, false);
        Assert.False(_service.AssetOperationHandles!.ContainsKey(Ball));
        // Passing true destroys the instance instead of parking it and releases the handle as
        // well. That handle is already gone, hence the warning text checked below.
        _service.ReleaseGo(Ball, first, true);
        // The instance is checked only after a frame, which gives the destruction time to take
        // effect.
        RunFrames(1);
        Assert.False(first.IsAlive);
        Assert.Contains(Logs, l => l.Text == "ReleaseAsset AsyncOperationHandles not found " + Ball);
    }

    [Fact]
    public void One_scene_load_at_a_time_with_progress_to_one_and_the_pool_emptied()
    {
        Transform? parked = null;
        _service.InstantiateGo(Ball, t => parked = t, null, false);
        // Leaves one instance in the pool so that the scene load has something to clear.
        _service.ReleaseGo(Ball, parked, false);
        var progress = new List<float>();

        _service.LoadScene("one.scene", progress.Add, 0);
        // The first load is still active, so this one is turned away with a warning and its
        // callback is never called.
        _service.LoadScene("one.scene", _ => Assert.Fail("a refused load reports nothing"), 1);
        RunUntil(() => _service.coroutine is null);

        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text == "in load scene");
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // Exactly one report of 1 is allowed, so a caller can treat it as the single signal that
        // loading is complete.
        Assert.Single(progress, 1f);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal("one", SceneManager.ActiveScene.Name);
        Assert.Null(_service.goPool);
        // The pool is not just forgotten: the instance parked in it is destroyed too.
        Assert.False(parked!.IsAlive);

        _service.LoadScene("nope.scene", _ => Assert.Fail("a failed load reports nothing"), 0);
        // A missing scene fails inside the call, so the service is free again without a frame
        // being run.
        Assert.Null(_service.coroutine);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text == "scene load error: asset 'nope.scene' not found in package 'DefaultPackage'");
        Assert.Throws<NotImplementedException>(() => _service.UnloadScene("one.scene"));
    }

    [Theory]
    [InlineData("nope.scene", "scene load error: asset 'nope.scene' not found in package 'DefaultPackage'")]
    [InlineData("a.txt", "scene load error: 'a.txt' is a text asset, not a scene")]
    [InlineData("broken.scene", null)]
    public void A_failed_scene_load_is_one_error_record(string path, string? moduleError)
    {
        var progress = new List<float>();
        _service.LoadScene(path, progress.Add, 0);
        // For the scenes that fail at once the coroutine is already null and no frames are needed;
        // broken.scene takes the wait.
        RunUntil(() => _service.coroutine is null);

        // Whichever side reports the failure, a reader of the log must find one error for it and
        // not two.
        var error = Assert.Single(Logs, l => l.Type is LogType.Error or LogType.Exception);
        if (moduleError is not null)
        {
            // Failing at once: the module says so in its own words; the engine's line is only a warning.
            Assert.Equal(moduleError, error.Text);
            Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.StartsWith("scene load failed: ", StringComparison.Ordinal));
            Assert.Empty(progress);
        }
        else
        {
            // Failing later: the module logs nothing and reports 1.0, so the engine's error stays.
            Assert.StartsWith("scene load failed: ", error.Text, StringComparison.Ordinal);
            // Progress reaching 1 therefore means that the load has ended, not that it succeeded.
            Assert.Equal(1f, progress[^1]);
        }
    }

    [Fact]
    public void A_scene_load_started_in_an_update_reports_progress_once_per_frame()
    {
        var progress = new List<(int Frame, float Value)>();
        // Declared before it is assigned so that the handler can refer to itself and unsubscribe.
        Action<float>? start = null;
        start = _ =>
        {
            // Unsubscribing first makes the handler run once; otherwise the next update would
            // start another load.
            TavrinGame.OnUpdateEvent -= start;
            _service.LoadScene("one.scene", p => progress.Add((Time.FrameCount, p)), 0);
        };
        TavrinGame.OnUpdateEvent += start;
        RunFrames(1);
        var first = Time.FrameCount;
        RunUntil(() => _service.coroutine is null);

        // Frame numbers must be consecutive from the frame that started the load. If that is frame
        // 10 and there are three reports, they must carry 10, 11 and 12, so a gap or two reports
        // in one frame fails.
        Assert.Equal(Enumerable.Range(first, progress.Count), progress.Select(p => p.Frame));
        Assert.Equal(1f, progress[^1].Value);
    }
}
