/*
 * Checks how routines, which are iterators started on a component, advance with the engine's
 * frames: what each yielded value waits for, and how a routine ends by finishing, failing, being
 * stopped or losing its host. The iterator helpers append a line to _steps whenever they run, so
 * the list records which steps ran and in what order. Each test starts routines on a host, drives
 * frames with RunFrames, then compares _steps, the routine handles and the collected log lines.
 * Starting a routine runs its first step at once, so the first entry appears before any frame.
 */
using System.Collections;
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Engine;

public class RoutineTests : EngineTest
{
    private readonly List<string> _steps = [];

    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Writes into the same list as the routines, which makes the moment of rendering visible among
    /// their steps.
    /// </summary>
    private sealed class RecordingRenderer(List<string> steps) : IFrameRenderer
    {
        public void RenderFrame() => steps.Add("render");
    }

    /// <summary>
    /// Writes name.0 before the first yield and one more entry after each resumption, so n yields
    /// give n + 1 entries. To yield a single null, pass [null]: a bare null would be taken as the
    /// array itself and Length would throw.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] yields)
    {
        _steps.Add(name + ".0");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _steps.Add(name + "." + (i + 1));
        }
    }

    private static Probe Host() => new SceneObject("host").AddComponent<Probe>();

    [Fact]
    public void First_step_runs_at_once_then_next_frame_and_end_of_frame_after_rendering()
    {
        EngineLoop.Renderer = new RecordingRenderer(_steps);
        var host = Host();
        var routine = host.StartRoutine(Steps("r", null, WaitForEndOfFrame.Instance));
        Assert.Equal(["r.0"], _steps);

        // One frame covers both waits: the null yield resumes before rendering and writes r.1,
        // then the end-of-frame wait resumes after it and writes r.2.
        RunFrames(1);
        Assert.Equal(["r.0", "r.1", "render", "r.2"], _steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Waits_for_operations_nested_routines_and_seconds()
    {
        var host = Host();
        var op = new Operation();
        // The outer routine waits in turn for an operation, for a nested iterator of two frames
        // and for 0.1 s.
        var routine = host.StartRoutine(Steps("outer", op, Steps("inner", null, null), new WaitForSeconds(0.1f)));
        RunFrames(3);
        Assert.Equal(["outer.0"], _steps);

        op.IsDone = true;
        // The frame that finds the operation done also runs the nested iterator's first step.
        RunFrames(1);
        Assert.Equal(["outer.0", "outer.1", "inner.0"], _steps);
        // Two frames finish the inner routine and the third resumes the outer one, which then
        // begins its wait of 0.1 s.
        RunFrames(3);
        Assert.Equal(["outer.0", "outer.1", "inner.0", "inner.1", "inner.2", "outer.2"], _steps);
        Assert.False(routine.IsDone);
        // Seven frames of 0.02 s make 0.14 s, enough to outlast the wait.
        RunFrames(7, 0.02f);
        Assert.True(routine.IsDone);
        Assert.Equal("outer.3", _steps[^1]);
    }

    [Fact]
    public void A_frame_has_work_ready_when_a_routine_would_resume_in_it()
    {
        var host = Host();
        var op = new Operation();
        host.StartRoutine(Steps("op", op));
        host.StartRoutine(Steps("seconds", new WaitForSeconds(1f)));
        host.StartRoutine(Steps("nested", Steps("inner", op)));
        // None of the three can move yet: two depend on the unfinished operation, one of them
        // through its inner routine, and the third needs a full second.
        Assert.False(EngineLoop.HasWorkReady);

        op.IsDone = true;
        Assert.True(EngineLoop.HasWorkReady);
        RunFrames(1);
        // The inner routine ended in that frame; the routine waiting on it resumes in the next.
        Assert.True(EngineLoop.HasWorkReady);
        RunFrames(1);
        // Just the one-second wait is left, and two frames of 1/60 s are far from ending it.
        Assert.False(EngineLoop.HasWorkReady);

        host.StartRoutine(Steps("next", [null]));
        Assert.True(EngineLoop.HasWorkReady);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_step_ends_the_routine_and_is_logged_as_an_error_with_its_stack_unless_a_package_is_at_fault(bool packageError)
    {
        var host = Host();
        var routine = host.StartRoutine(Failing(packageError));
        // The step throws in the first frame; the second shows that the routine is not resumed and
        // nothing more is logged.
        RunFrames(2);
        Assert.True(routine.IsDone);
        var error = Assert.Single(Logs, l => l.Type == LogType.Error);
        Assert.Contains("bad step", error.Text, StringComparison.Ordinal);
        if (packageError)
        {
            // A package error is identified by its text alone, without a stack; other exceptions
            // must name the failing iterator in theirs.
            Assert.Equal("Routine on 'host' failed: Tavrin.Engine.Assets.PackageException: bad step", error.Text);
            Assert.Empty(error.Stack);
        }
        else
        {
            Assert.Contains(nameof(Failing), error.Stack, StringComparison.Ordinal);
        }

        Assert.Equal(["before"], _steps);
    }

    private IEnumerator Failing(bool packageError = false)
    {
        _steps.Add("before");
        // This yield moves the throw into a later frame, away from the call to StartRoutine.
        yield return null;
        throw packageError ? new Tavrin.Engine.Assets.PackageException("bad step") : new InvalidOperationException("bad step");
    }

    [Fact]
    public void Stopping_or_destroying_the_host_ends_routines()
    {
        var host = Host();
        var stopped = host.StartRoutine(Steps("a", null, null));
        var all1 = host.StartRoutine(Steps("b", null, null));
        // Stopped before any frame runs, so "a" never gets past a.0, while "b" takes one step
        // before StopAllRoutines ends it.
        host.StopRoutine(stopped);
        RunFrames(1);
        host.StopAllRoutines();
        var other = Host();
        var orphan = other.StartRoutine(Steps("c", null, null));
        EngineObject.Destroy(other.SceneObject);
        RunFrames(3);

        Assert.True(stopped.IsDone && all1.IsDone && orphan.IsDone);
        // Destruction waits for the end of the frame, so the orphan takes one more step first.
        Assert.Equal(["a.0", "b.0", "b.1", "c.0", "c.1"], _steps);
    }

    /// <summary>Starts one routine from the named notification of its first frame.</summary>
    private sealed class Starter : ScriptComponent
    {
        public string When { get; set; } = "";

        public Func<IEnumerator>? Body { get; set; }

        public Routine? Running { get; private set; }

        protected override void Start() => StartIf("Start");

        protected override void Update() => StartIf("Update");

        protected override void FixedUpdate() => StartIf("FixedUpdate");

        protected override void LateUpdate() => StartIf("LateUpdate");

        private void StartIf(string when)
        {
            // The notifications other than Start come again in later frames; the null check keeps
            // the routine from being started twice.
            if (when == When && Running is null)
            {
                Running = StartRoutine(Body!());
            }
        }
    }

    // Each entry is "step@frame": the step the routine ran and the frame it ran in.
    private IEnumerator Framed(params object?[] yields)
    {
        _steps.Add("0@" + Time.FrameCount);
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _steps.Add((i + 1) + "@" + Time.FrameCount);
        }
    }

    /// <summary>
    /// Adds no entry of its own, so the expected list is the same as for the inner routine run
    /// directly.
    /// </summary>
    private IEnumerator NestedFramed()
    {
        yield return Framed(null, null);
    }

    [Theory]
    [InlineData("Start", "next")]
    [InlineData("Update", "next")]
    [InlineData("FixedUpdate", "next")]
    [InlineData("LateUpdate", "next")]
    [InlineData("Update", "nested")]
    [InlineData("Update", "end of frame")]
    [InlineData("Update", "done operation")]
    public void A_routine_resumes_for_the_next_frame_in_the_following_frame_once_per_frame(string when, string waits)
    {
        Func<IEnumerator> body = waits switch
        {
            "next" => () => Framed(null, null),
            "nested" => NestedFramed,
            "end of frame" => () => Framed(WaitForEndOfFrame.Instance, null),
            _ => () => Framed(new Operation { IsDone = true }, null),
        };
        var starter = new SceneObject("starter").AddComponent<Starter>();
        // Setting these after AddComponent is early enough, because Start and the updates first
        // run in the next frame.
        starter.When = when;
        starter.Body = body;

        // 0.02 s frames: the fixed step runs from the second frame on, once per frame.
        RunFrames(1, 0.02f);
        // The component has no fixed update in its first frame, so the routine starts one frame
        // later in this case.
        if (when == "FixedUpdate")
        {
            RunFrames(1, 0.02f);
        }

        // This is the frame in which the routine started. Three more are run because a nested
        // routine ends in first + 2 and the one waiting on it resumes in first + 3.
        var first = Time.FrameCount;
        RunFrames(3, 0.02f);
        Assert.True(starter.Running!.IsDone);
        // For a start in frame 1, null yields give 0@1, 1@2, 2@3; the other two waits give 0@1,
        // 1@1, 2@2.
        var expected = waits is "next" or "nested"
            ? new[] { "0@" + first, "1@" + (first + 1), "2@" + (first + 2) }
            // Waits for the end of the frame and for an operation keep their own timing: the same frame.
            : ["0@" + first, "1@" + first, "2@" + (first + 1)];
        Assert.Equal(expected, _steps);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_nested_routine_that_throws_ends_the_routines_waiting_on_it_with_one_error(int failingStep)
    {
        var host = Host();
        // Three levels deep: outer waits on middle, which waits on the throwing iterator. Step 0
        // throws before its first yield, step 1 after one resumption.
        var outer = host.StartRoutine(Chain("outer", Chain("middle", Throwing(failingStep))));
        RunFrames(4);

        Assert.True(outer.IsDone);
        Assert.True(outer.Failed);
        Assert.Equal(["outer.before", "middle.before", "inner.0"], _steps.Take(3));
        Assert.DoesNotContain(_steps, s => s.EndsWith(".after", StringComparison.Ordinal));
        // Three routines end but one error is logged, and its stack names the iterator that threw.
        var error = Assert.Single(Logs, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains("inner broke", error.Text, StringComparison.Ordinal);
        Assert.Contains(nameof(Throwing), error.Stack, StringComparison.Ordinal);
        // Nothing may stay scheduled once the whole chain has failed.
        Assert.Equal(0, World.Routines.ScheduledCount);
    }

    [Fact]
    public void Waiting_on_the_handle_of_a_failed_routine_ends_the_waiter_but_an_ended_one_resumes_it()
    {
        var host = Host();
        var failing = host.StartRoutine(Throwing(1));
        var ending = host.StartRoutine(Steps("ok", [null]));
        // Here the awaited object is the handle of a routine already running on its own, not an
        // iterator started by the waiter.
        var onFailing = host.StartRoutine(Chain("a", failing));
        var onEnding = host.StartRoutine(Chain("b", ending));
        RunFrames(3);

        Assert.True(onFailing.IsDone && onFailing.Failed);
        Assert.True(onEnding.IsDone && !onEnding.Failed);
        Assert.Contains("b.after", _steps);
        Assert.DoesNotContain("a.after", _steps);
        Assert.Single(Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Routines_started_without_a_handle_take_the_same_steps_while_their_objects_are_reused()
    {
        // Both runs share one engine and one step list, so the list is cleared between them and
        // the helper destroys its hosts before returning.
        var withHandles = RunMixedRoutines((host, body) => host.StartRoutine(body));
        _steps.Clear();
        var handleless = RunMixedRoutines((host, body) => host.RunRoutine(body));

        Assert.Equal(withHandles, handleless);
        Assert.Equal(0, World.Routines.ScheduledCount);
    }

    /// <summary>Routines that end, nest, wait for the frame's end, fail and get stopped, started frame after frame.</summary>
    private List<string> RunMixedRoutines(Action<ScriptComponent, IEnumerator> start)
    {
        var kept = Host();
        var stopped = Host();
        for (var frame = 0; frame < 6; frame++)
        {
            // Stopped routines stay in the scheduler's lists until it next meets them: starts come right after.
            if (frame == 3)
            {
                stopped.StopAllRoutines();
            }

            start(kept, Steps("a" + frame, null, WaitForEndOfFrame.Instance, Steps("n" + frame, [null])));
            start(stopped, Steps("b" + frame, null, null, null));
            if (frame == 2)
            {
                // Fails one frame after it starts, which puts a failed routine among those that
                // end normally or are stopped.
                start(kept, Throwing(1));
            }

            RunFrames(1);
        }

        // Long enough for the routines started in the last round to finish.
        RunFrames(6);
        EngineObject.DestroyImmediate(kept.SceneObject);
        EngineObject.DestroyImmediate(stopped.SceneObject);
        // Returns a copy, because the caller clears _steps before the second run and would
        // otherwise empty the first result.
        return [.. _steps];
    }

    /// <summary>
    /// The .after entry is written just when the awaited work ends without failing, so its absence
    /// shows that the failure was passed on.
    /// </summary>
    private IEnumerator Chain(string name, object awaited)
    {
        _steps.Add(name + ".before");
        yield return awaited;
        _steps.Add(name + ".after");
    }

    /// <summary>
    /// The yield makes this an iterator even when failingStep is 0: calling it throws nothing, and
    /// the exception comes when the routine runs its first step.
    /// </summary>
    private IEnumerator Throwing(int failingStep)
    {
        _steps.Add("inner.0");
        for (var i = 0; i < failingStep; i++)
        {
            yield return null;
        }

        throw new InvalidOperationException("inner broke");
    }
}
