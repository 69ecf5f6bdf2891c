/*
 * Tests FramePump, which takes actions from any thread and runs them when OnUpdate drains the
 * queue. The queue belongs to no single pump: items queued through one are drained by another, and
 * only one pump at a time is registered as the Instance. Most tests call OnUpdate by hand to
 * control when a drain happens.
 */
using Tavrin.Engine;
using Xunit;

namespace Tavrin.Tests.Launch;

public class FramePumpTests : EngineTest
{
    private static FramePump NewPump(string name = "pump") => new SceneObject(name).AddComponent<FramePump>();

    [Fact]
    public void Instance_fails_with_the_set_up_hint_until_a_pump_wakes()
    {
        var error = Assert.Throws<InvalidOperationException>(FramePump.Instance);
        Assert.Equal("FramePump could not find the FramePump object. Please ensure you have added the MainThreadExecutor Prefab to your scene.", error.Message);
        var pump = NewPump();
        Assert.Same(pump, FramePump.Instance());
    }

    [Fact]
    public void Destroying_an_unregistered_second_pump_clears_the_registration()
    {
        var first = NewPump("first");
        var second = NewPump("second");
        Assert.Same(first, FramePump.Instance());
        // The second pump was never the registered one, yet destroying it clears the registration.
        // The first stays alive but can no longer be found through Instance.
        EngineObject.DestroyImmediate(second);
        Assert.False(FramePump.Exists());
        Assert.True(first);
    }

    [Fact]
    public void Items_queued_from_many_threads_all_run_once_in_each_threads_order()
    {
        var pump = NewPump();
        const int Threads = 8;
        const int PerThread = 2_000;
        // A plain list needs no lock here, because the items run only on the thread that calls
        // OnUpdate.
        var seen = new List<(int Thread, int Index)>();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                // A for loop has one variable for all its rounds, so each closure needs a copy of
                // its own.
                var index = i;
                FramePump.Instance().Enqueue(() => seen.Add((t, index)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Drains while the workers are still adding, so queueing and running overlap.
        while (workers.Any(w => w.IsAlive))
        {
            pump.OnUpdate();
        }

        // Picks up items that were queued after the last drain in the loop but before the workers
        // ended.
        pump.OnUpdate();
        Assert.Equal(Threads * PerThread, seen.Count);
        // Order is promised only within one thread; how the threads interleave is left open.
        foreach (var group in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(g => g.Index));
        }
    }

    [Fact]
    public void An_item_queued_during_the_drain_runs_in_the_same_drain_after_those_already_queued()
    {
        var pump = NewPump();
        var order = new List<string>();
        // The nested item joins the end of the queue, behind "second", and the drain goes on until
        // the queue is empty.
        pump.Enqueue(() =>
        {
            order.Add("first");
            pump.Enqueue(() => order.Add("queued by first"));
        });
        pump.Enqueue(() => order.Add("second"));
        pump.OnUpdate();
        Assert.Equal(["first", "second", "queued by first"], order);
        Assert.Equal(0, FramePump.QueuedCount);
    }

    [Fact]
    public void A_failing_item_leaves_the_drain_and_the_rest_stay_queued()
    {
        var stale = NewPump("stale");
        var ran = new List<string>();
        stale.Enqueue(() => ran.Add("never"));
        EngineObject.DestroyImmediate(stale.SceneObject);
        var live = NewPump("live");
        live.Enqueue(() => ran.Add("after"));

        // The first item starts its routine on the destroyed pump, which fails.
        Assert.Throws<InvalidOperationException>(live.OnUpdate);
        // The failing item was taken out before it ran, so only the live one is left and the next
        // drain does not fail again.
        Assert.Equal(1, FramePump.QueuedCount);
        live.OnUpdate();
        Assert.Equal(["after"], ran);
    }

    [Fact]
    public void Action_wrapper_runs_the_action_once_in_the_drain_and_ends_a_frame_later()
    {
        var pump = NewPump();
        var runs = 0;
        var routine = pump.ActionWrapper(() => runs++);
        Routine? started = null;
        // StartRoutine runs the routine up to its first yield at once, so the action has already
        // run when this drain returns.
        FramePump.Instance().Enqueue(() => started = pump.StartRoutine(routine));
        pump.OnUpdate();
        Assert.Equal(1, runs);
        Assert.False(started!.IsDone);
        RunFrames(1);
        Assert.True(started.IsDone);
        Assert.Equal(1, runs);
    }

    [Fact]
    public async Task Enqueue_async_reports_completion_and_failure()
    {
        var pump = NewPump();
        // Neither task can finish before the drain. The second action's exception goes into its
        // task and does not escape from OnUpdate.
        var ok = pump.EnqueueAsync(() => { });
        var failed = pump.EnqueueAsync(() => throw new FormatException("bad"));
        pump.OnUpdate();
        Assert.True(await ok);
        await Assert.ThrowsAsync<FormatException>(() => failed);
    }
}
