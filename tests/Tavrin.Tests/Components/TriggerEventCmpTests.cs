/*
 * Checks how TriggerEventCmp passes a trigger's enter, stay and exit to registered handlers. Each
 * test makes a trigger zone and a sphere called walker, steps the engine in frames of 0.02 seconds
 * and compares the calls collected in _calls. With the walker inside the zone, the first frame
 * brings the enter and the second a stay; moving it away brings the exit on the next frame.
 * Register and RunThrough let one test body cover the three handler lists.
 */
using System.Numerics;
using Tavrin.Cmp;
using Tavrin.Engine;
using Tavrin.Engine.Physics;
using Xunit;

namespace Tavrin.Tests.Components;

public class TriggerEventCmpTests : EngineTest
{
    private readonly List<string> _calls = [];

    /// <summary>
    /// The zone is left where a new object starts, and the tests count on a walker at zero
    /// overlapping it and one at x = 5 being clear of it.
    /// </summary>
    private (TriggerEventCmp Relay, SceneObject Zone) NewZone()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        return (zone.AddComponent<TriggerEventCmp>(), zone);
    }

    private static SceneObject Walker(Vector3 position)
    {
        var walker = new SceneObject("walker");
        walker.Transform.Position = position;
        walker.AddComponent<SphereCollider>();
        return walker;
    }

    [Fact]
    public void The_relay_passes_the_other_objects_transform_for_enter_stay_and_exit()
    {
        var (relay, _) = NewZone();
        var walker = Walker(Vector3.Zero);
        relay.RegisterTriggerEnterEvent(t => _calls.Add("enter " + t.SceneObject.Name));
        relay.RegisterTriggerStayEvent(t => _calls.Add("stay " + t.SceneObject.Name));
        relay.RegisterTriggerExitEvent(t => Assert.Same(walker.Transform, t));
        relay.RegisterTriggerExitEvent(t => _calls.Add("exit " + t.SceneObject.Name));

        RunFrames(2, 0.02f);
        walker.Transform.Position = new Vector3(5, 0, 0);
        // The exit comes once; the extra frame would show a repeated exit or a late stay.
        RunFrames(2, 0.02f);

        Assert.Equal(["enter walker", "stay walker", "exit walker"], _calls);
    }

    public static TheoryData<string> Lists => new() { "enter", "stay", "exit" };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Registering_A_B_then_A_again_calls_B_then_A_once(string list)
    {
        var (relay, _) = NewZone();
        // Held in variables so that the third registration passes the very same delegate as the
        // first.
        Action<Transform> a = _ => _calls.Add("A");
        Action<Transform> b = _ => _calls.Add("B");
        Register(relay, list, a);
        Register(relay, list, b);
        Register(relay, list, a);

        RunThrough(list);

        // Registering A again moves it to the end instead of adding a copy or keeping its first
        // place.
        Assert.Equal(["B", "A"], _calls);
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void After_Clear_nothing_is_called_until_a_handler_is_registered_again(string list)
    {
        var (relay, _) = NewZone();
        Register(relay, list, _ => _calls.Add("old"));
        relay.Clear();
        RunThrough(list);
        Assert.Empty(_calls);

        Register(relay, list, _ => _calls.Add("new"));
        // RunThrough destroyed its first walker, so this pass starts with a fresh enter.
        RunThrough(list);
        Assert.Equal(["new"], _calls);
    }

    [Fact]
    public void Notifications_without_handlers_do_nothing()
    {
        NewZone();
        var walker = Walker(Vector3.Zero);
        RunFrames(2, 0.02f);
        // Deactivating ends the contact without moving the walker, another way for an exit to
        // arise with no handler registered.
        walker.SetActive(false);
        RunFrames(1, 0.02f);

        Assert.DoesNotContain(Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_handlers_after_it_still_run()
    {
        var (relay, _) = NewZone();
        relay.RegisterTriggerEnterEvent(_ => _calls.Add("first"));
        relay.RegisterTriggerEnterEvent(_ => throw new InvalidOperationException("zone handler failed"));
        relay.RegisterTriggerEnterEvent(_ => _calls.Add("last"));
        Walker(Vector3.Zero);

        RunFrames(1, 0.02f);

        // The exception must neither stop the later handler nor leave the frame; it appears once
        // in the log instead.
        Assert.Equal(["first", "last"], _calls);
        Assert.Single(Logs, l => l.Type == LogType.Exception && l.Text.Contains("zone handler failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Handlers_registered_from_many_threads_at_once_are_all_kept_once()
    {
        var (relay, _) = NewZone();
        const int threads = 8;
        const int perThread = 200;
        // Each lambda captures its own i, which makes 8 * 200 = 1600 distinct delegates that each
        // add a different number.
        var handlers = Enumerable.Range(0, threads * perThread).Select(i => (Action<Transform>)(_ => { lock (_calls) { _calls.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture)); } })).ToArray();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Twice each: the second registration must not add a copy.
                relay.RegisterTriggerEnterEvent(handlers[t * perThread + i]);
                relay.RegisterTriggerEnterEvent(handlers[t * perThread + i]);
            }
        });
        // Created only after Parallel.For has returned, so every registration is complete before
        // the single enter is raised.
        Walker(Vector3.Zero);

        RunFrames(1, 0.02f);

        Assert.Equal(threads * perThread, _calls.Count);
        // The total shows that no handler was lost or doubled in number, and the distinct count
        // that no loss is hidden by a duplicate.
        Assert.Equal(threads * perThread, _calls.Distinct().Count());
    }

    /// <summary>
    /// Two component orders times three ways of destroying give six cases.
    /// </summary>
    public static TheoryData<bool, string> Destructions()
    {
        var data = new TheoryData<bool, string>();
        foreach (var relayFirst in new[] { true, false })
        {
            foreach (var destruction in new[] { "destroy", "destroy now", "destroy parent" })
            {
                data.Add(relayFirst, destruction);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Destructions))]
    public void A_destroyed_walkers_own_relay_hears_no_exit_whatever_the_order_of_its_components(bool relayFirst, string destruction)
    {
        var (zoneRelay, _) = NewZone();
        zoneRelay.RegisterTriggerExitEvent(t => _calls.Add("zone hears " + t.SceneObject.Name));
        var holder = new SceneObject("holder");
        var walker = new SceneObject("walker");
        walker.Transform.SetParent(holder.Transform);
        // The relay goes on before the collider or, through the ??= below, after it, so both
        // component orders are covered.
        var relay = relayFirst ? walker.AddComponent<TriggerEventCmp>() : null;
        walker.AddComponent<SphereCollider>();
        relay ??= walker.AddComponent<TriggerEventCmp>();
        relay.RegisterTriggerExitEvent(t => _calls.Add("walker hears " + t.SceneObject.Name));
        // Two frames put the walker firmly inside the zone, so its destruction has a contact to
        // end.
        RunFrames(2, 0.02f);

        switch (destruction)
        {
            // Destroy gets a frame to take effect, unlike the two DestroyImmediate cases;
            // destroying the holder takes the walker with it as its child.
            case "destroy": EngineObject.Destroy(walker); RunFrames(1, 0.02f); break;
            case "destroy now": EngineObject.DestroyImmediate(walker); break;
            case "destroy parent": EngineObject.DestroyImmediate(holder); break;
        }

        // Further frames give a late or repeated exit the chance to show up before the list is
        // compared.
        RunFrames(2, 0.02f);
        Assert.Equal(["zone hears walker"], _calls);
    }

    private static void Register(TriggerEventCmp relay, string list, Action<Transform> handler)
    {
        switch (list)
        {
            case "enter": relay.RegisterTriggerEnterEvent(handler); break;
            case "stay": relay.RegisterTriggerStayEvent(handler); break;
            default: relay.RegisterTriggerExitEvent(handler); break;
        }
    }

    // One pass of a walker through the zone: an enter, a stay and an exit for each list to hear.
    private static void RunThrough(string list)
    {
        var walker = Walker(Vector3.Zero);
        // One frame is enough for an enter. Stay and exit take two, so that the walker has settled
        // inside the zone.
        RunFrames(list == "enter" ? 1 : 2, 0.02f);
        if (list == "exit")
        {
            walker.Transform.Position = new Vector3(5, 0, 0);
            RunFrames(1, 0.02f);
        }

        // Leaves the zone empty for the next pass. In the exit case the walker has already left,
        // so this adds no second exit.
        EngineObject.DestroyImmediate(walker);
    }
}
