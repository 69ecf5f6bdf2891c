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

    private sealed class RecordingRenderer(List<string> steps) : IFrameRenderer
    {
        public void RenderFrame() => steps.Add("render");
    }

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

        RunFrames(1);
        Assert.Equal(["r.0", "r.1", "render", "r.2"], _steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Waits_for_operations_nested_routines_and_seconds()
    {
        var host = Host();
        var op = new Operation();
        var routine = host.StartRoutine(Steps("outer", op, Steps("inner", null, null), new WaitForSeconds(0.1f)));
        RunFrames(3);
        Assert.Equal(["outer.0"], _steps);

        op.IsDone = true;
        RunFrames(1);
        Assert.Equal(["outer.0", "outer.1", "inner.0"], _steps);
        RunFrames(3);
        Assert.Equal(["outer.0", "outer.1", "inner.0", "inner.1", "inner.2", "outer.2"], _steps);
        Assert.False(routine.IsDone);
        RunFrames(7, 0.02f);
        Assert.True(routine.IsDone);
        Assert.Equal("outer.3", _steps[^1]);
    }

    [Fact]
    public void A_failing_step_ends_the_routine_and_is_logged_as_an_error_with_its_stack()
    {
        var host = Host();
        var routine = host.StartRoutine(Failing());
        RunFrames(2);
        Assert.True(routine.IsDone);
        var error = Assert.Single(Logs, l => l.Type == LogType.Error);
        Assert.Contains("bad step", error.Text, StringComparison.Ordinal);
        Assert.Contains(nameof(Failing), error.Stack, StringComparison.Ordinal);
        Assert.Equal(["before"], _steps);
    }

    private IEnumerator Failing()
    {
        _steps.Add("before");
        yield return null;
        throw new InvalidOperationException("bad step");
    }

    [Fact]
    public void Stopping_or_destroying_the_host_ends_routines()
    {
        var host = Host();
        var stopped = host.StartRoutine(Steps("a", null, null));
        var all1 = host.StartRoutine(Steps("b", null, null));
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
}
