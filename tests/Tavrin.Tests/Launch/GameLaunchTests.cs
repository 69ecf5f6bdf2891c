/*
 * Tests GameLaunch, the component that sets up the static TavrinGame hub and forwards engine
 * callbacks to its events. Launch creates the component and runs one frame, after which the hub
 * has its root, coroutine driver, update handler and file log. The tests then drive frames or
 * engine notifications and watch the hub, the log and the order of queued work against the update
 * events. TavrinGame and FramePump hold static state, so a test acts on whatever its own launch
 * has set up.
 */
using System.Collections;
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Launch;

public class GameLaunchTests : EngineTest
{
    /// <summary>
    /// A new folder for each test, so a test that looks for its log file finds exactly one.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public GameLaunchTests()
    {
        // Set before any launch, because the launch logs the version and opens its file log below
        // the cache path.
        Application.TemporaryCachePath = _cache;
        Application.PersistentDataPath = Path.Combine(_cache, "data");
        Application.Version = "1.2.0";
    }

    /// <summary>
    /// Runs the first frame as well, so a test's own frames start at number 2.
    /// </summary>
    private static GameLaunch Launch()
    {
        var launch = new SceneObject("GameLaunch").AddComponent<GameLaunch>();
        EngineLoop.RunFrame(1f / 60f);
        return launch;
    }

    [Fact]
    public void First_activation_logs_keeps_the_object_and_fills_the_hub()
    {
        var launch = Launch();
        Assert.Equal(["Unity GameLaunch start", "u-version:1.2.0"], LogTexts.Take(2));
        Assert.Same(SceneManager.PersistentScene, launch.SceneObject.Scene);
        Assert.NotNull(launch.GetComponent<FramePump>());
        // The launch object carries the registered pump itself, so a scene needs no separate one.
        Assert.Same(FramePump.Instance(), launch.GetComponent<FramePump>());
        Assert.True(Application.RunInBackground);
        Assert.Same(launch.Transform, TavrinGame.Root);
        Assert.Same(launch, TavrinGame.CoroutineDrive);
        Assert.True(TavrinGame.FileLogOpen);
        // Exactly one handler at this point, which Clear must later remove without touching those
        // the game added.
        Assert.Single(TavrinGame.OnUpdateEvent!.GetInvocationList());
    }

    [Fact]
    public void Clear_empties_the_hub_stops_routines_and_leaves_game_handlers()
    {
        var launch = Launch();
        Action<float> game = _ => { };
        TavrinGame.OnUpdateEvent += game;
        // This routine never ends by itself, so IsDone after Clear proves that Clear stopped it.
        var routine = launch.StartRoutine(Forever());
        TavrinGame.Clear();

        Assert.Null(TavrinGame.Root);
        Assert.Null(TavrinGame.CoroutineDrive);
        Assert.False(TavrinGame.FileLogOpen);
        // The file log closes last, so it holds what the earlier teardown steps logged.
        var logFile = Assert.Single(Directory.GetFiles(Path.Combine(_cache, "UnityDebug")));
        // Only lines with a "] " mark are considered, so the check finds the last marked entry
        // even if unmarked lines follow it.
        Assert.EndsWith("[INF] TavrinGame ResMgr Clear", File.ReadAllLines(logFile).Last(l => l.Contains("] ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.True(routine.IsDone);
        Assert.Equal([game], TavrinGame.OnUpdateEvent!.GetInvocationList());

        // The launch component keeps forwarding after Clear.
        var frames = 0;
        // Plain assignment replaces the game handler, so only this counter receives the next two
        // frames.
        TavrinGame.OnUpdateEvent = _ => frames++;
        RunFrames(2);
        Assert.Equal(2, frames);
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    [Fact]
    public void Work_queued_after_a_drain_runs_next_frame_before_the_update_handlers()
    {
        Launch();
        var order = new List<string>();
        TavrinGame.OnUpdateEvent += _ => order.Add("update " + Time.FrameCount);
        // Late update comes after the frame's drain, so an item queued here in frame 2 has to wait
        // for frame 3. There the drain comes before the update event, which gives "queued 3" ahead
        // of "update 3".
        TavrinGame.OnLateUpdateEvent += _ =>
        {
            if (Time.FrameCount == 2)
            {
                FramePump.Instance().Enqueue(() => order.Add("queued " + Time.FrameCount));
            }
        };
        RunFrames(2);
        Assert.Equal(["update 2", "queued 3", "update 3"], order);
    }

    [Fact]
    public void A_wrapped_action_runs_in_the_launch_updates_drain_and_its_routine_ends_one_frame_later()
    {
        Launch();
        var pump = FramePump.Instance();
        Routine? wrapped = null;
        var runs = new List<int>();
        // The other thread only queues the work; the routine itself starts inside the drain.
        // Joining the thread first makes sure the item is waiting when the frame begins.
        var sender = new Thread(() => pump.Enqueue(() => wrapped = pump.StartRoutine(pump.ActionWrapper(() => runs.Add(Time.FrameCount)))));
        sender.Start();
        sender.Join();

        RunFrames(1);
        var frame = Time.FrameCount;
        // The action ran within this very frame, while its routine is still waiting for the next
        // one.
        Assert.Equal([frame], runs);
        Assert.False(wrapped!.IsDone);
        RunFrames(1);
        Assert.True(wrapped.IsDone);
        Assert.Equal([frame], runs);
    }

    [Fact]
    public void A_failing_drain_skips_that_frames_update_event()
    {
        Launch();
        var updates = 0;
        TavrinGame.OnUpdateEvent += _ => updates++;
        var stale = new SceneObject("stale").AddComponent<FramePump>();
        // The action itself is harmless. The failure comes from the item starting its routine on a
        // pump that has been destroyed by then.
        stale.Enqueue(() => { });
        EngineObject.DestroyImmediate(stale.SceneObject);
        // Destroying the stale pump cleared the registration; a fresh one takes over.
        new SceneObject("fresh").AddComponent<FramePump>();
        RunFrames(1);
        // The exception leaves the launch's update before it raises the event, so this frame is
        // lost to the handlers. The failing item is gone from the queue, and the next frame counts
        // normally.
        Assert.Equal(0, updates);
        RunFrames(1);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void Forwards_fixed_clock_late_focus_and_pause()
    {
        Launch();
        var fixedTimes = new List<float>();
        var late = 0;
        var flags = new List<string>();
        TavrinGame.OnFixedUpdateEvent += t => fixedTimes.Add(t);
        TavrinGame.OnLateUpdateEvent += _ => late++;
        TavrinGame.OnApplicationFocusEvent += f => flags.Add("focus " + f);
        TavrinGame.OnApplicationPauseEvent += p => flags.Add("pause " + p);
        var start = Time.FixedTime;
        // Frames of 0.02 seconds give one fixed step each, hence three calls.
        RunFrames(3, 0.02f);
        EngineLoop.NotifyFocus(false);
        EngineLoop.NotifyPause(true);

        Assert.Equal(3, fixedTimes.Count);
        // Rising values show that handlers receive the fixed clock's time; a step length would be
        // the same on each call.
        Assert.True(fixedTimes[0] > start && fixedTimes[1] > fixedTimes[0] && fixedTimes[2] > fixedTimes[1]);
        Assert.Equal(3, late);
        Assert.Equal(["focus False", "pause True"], flags);
        Assert.Contains("Unity Tavrin OnApplicationFocus False", LogTexts);
        Assert.Contains("Unity Tavrin OnApplicationPause True", LogTexts);
    }

    [Fact]
    public void Destroying_the_launch_component_logs_and_leaves_the_hub_initialised()
    {
        var launch = Launch();
        EngineObject.Destroy(launch);
        // The component is destroyed with Destroy, not DestroyImmediate, so a frame is run before
        // its log line is expected.
        RunFrames(1);
        Assert.Contains("Unity Gamelaunch OnDestroy", LogTexts);
        // Destroying the component does not clear the hub, which keeps its root and its open log.
        Assert.NotNull(TavrinGame.Root);
        Assert.True(TavrinGame.FileLogOpen);
        EngineLoop.NotifyQuit();
    }

    [Fact]
    public void Enable_log_reopens_and_closes_the_file_log()
    {
        Launch();
        // The launch has already opened the log, so this covers enabling it a second time.
        TavrinGame.EnableLog(true);
        Assert.True(TavrinGame.FileLogOpen);
        TavrinGame.EnableLog(false);
        Assert.False(TavrinGame.FileLogOpen);
        // Closing a log that is already closed must do nothing and raise no error.
        TavrinGame.EnableLog(false);
        Assert.False(TavrinGame.FileLogOpen);
    }
}
