using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Tavrin.Engine.Physics;

/// <summary>
/// Enter, stay and exit bookkeeping. Each fixed step collects the pairs that overlap now (a tree query
/// per trigger, then the exact shape test) and compares them with the pairs that are open (entered and
/// not exited): open pairs no longer found exit first, then found pairs enter or stay. A collider that
/// leaves the world (deactivated, disabled, destroyed) closes its open pairs at once. Notifications may
/// remove colliders; exits raised meanwhile are queued and delivered in order, each exactly once. When
/// the first side's enter or stay closes the pair, the second side gets that notification just before
/// its exit, so each side hears enter, stays, exit and nothing after.
/// Steady state allocates nothing: the sets keep their capacity. Main thread.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly Dictionary<ulong, TriggerPair> found = new(256);
    private readonly Dictionary<ulong, TriggerPair> open = new(256);
    private readonly List<ulong> closing = new(64);
    private readonly List<TriggerPair> exits = new(64);
    private bool deliveringExits;
    private TriggerPair duePair;
    private TriggerPhase duePhase;
    private bool secondDue;
    private long stepNumber;

    /// <summary>Open pairs, for tests.</summary>
    internal int OpenCount => open.Count;

    public void Step(DynamicTree tree, List<ColliderProxy> proxies, long stepNumber)
    {
        this.stepNumber = stepNumber;
        found.Clear();
        var count = proxies.Count;
        for (var i = 0; i < count; i++)
        {
            var proxy = proxies[i];
            if (proxy.InTree && proxy.Collider.IsTrigger)
            {
                var sink = new PairSink(this, proxy);
                var box = proxy.WorldBoundingBox;
                tree.Query(ref sink, in box);
            }
        }

        foreach (var (key, _) in open)
        {
            if (!found.ContainsKey(key))
            {
                closing.Add(key);
            }
        }

        CloseCollected();

        foreach (var (key, pair) in found)
        {
            // An earlier notification of this step may have taken one of the two out of the world.
            if (!pair.First.Registered || !pair.Second.Registered)
            {
                continue;
            }

            if (open.ContainsKey(key))
            {
                NotifyOpen(pair, TriggerPhase.Stay);
            }
            else
            {
                open.Add(key, pair);
                pair.First.OpenPairs++;
                pair.Second.OpenPairs++;
                NotifyOpen(pair, TriggerPhase.Enter);
            }
        }
    }

    /// <summary>Exits every open pair of <paramref name="proxy"/> now.</summary>
    public void CloseAll(ColliderProxy proxy)
    {
        if (proxy.OpenPairs == 0)
        {
            return;
        }

        foreach (var (key, pair) in open)
        {
            if (pair.Involves(proxy))
            {
                closing.Add(key);
            }
        }

        CloseCollected();
    }

    /// <summary>Forgets every pair without notifying anyone; for tests.</summary>
    public void Reset()
    {
        foreach (var (_, pair) in open)
        {
            pair.First.OpenPairs = 0;
            pair.Second.OpenPairs = 0;
        }

        found.Clear();
        open.Clear();
        closing.Clear();
        exits.Clear();
        deliveringExits = false;
        duePair = default;
        secondDue = false;
    }

    private void CloseCollected()
    {
        foreach (var key in closing)
        {
            if (open.Remove(key, out var pair))
            {
                pair.First.OpenPairs--;
                pair.Second.OpenPairs--;
                exits.Add(pair);
            }
        }

        closing.Clear();
        if (deliveringExits)
        {
            return;
        }

        // Exits raised by exit handlers join this walk rather than nesting.
        deliveringExits = true;
        try
        {
            for (var i = 0; i < exits.Count; i++)
            {
                var pair = exits[i];
                NotifyScripts(pair.First.Collider, pair.Second.Collider, TriggerPhase.Exit);
                if (secondDue && pair == duePair)
                {
                    secondDue = false;
                    NotifyScripts(pair.Second.Collider, pair.First.Collider, duePhase);
                }

                NotifyScripts(pair.Second.Collider, pair.First.Collider, TriggerPhase.Exit);
            }
        }
        finally
        {
            exits.Clear();
            deliveringExits = false;
        }
    }

    private void Consider(ColliderProxy query, ColliderProxy other)
    {
        // Two triggers find each other twice; the one with the smaller id keeps the pair.
        if (ReferenceEquals(query, other) || (other.Collider.IsTrigger && other.Id < query.Id))
        {
            return;
        }

        var a = query.Collider;
        var b = other.Collider;
        if (ReferenceEquals(a.SceneObject, b.SceneObject) || !PhysicsWorld.LayersMeet(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return;
        }

        // An open pair was found last step; if neither moved or changed size since, it still overlaps.
        var key = TriggerPair.KeyOf(query, other);
        var unchanged = query.ChangedAt != stepNumber && other.ChangedAt != stepNumber && open.ContainsKey(key);
        if (unchanged || query.Overlaps(other))
        {
            found.TryAdd(key, TriggerPair.Of(query, other));
        }
    }

    // Enter or stay of an open pair. Should the first side's scripts close it, the exit walk hands the
    // second side its due notification before its exit, and it is not repeated here.
    private void NotifyOpen(TriggerPair pair, TriggerPhase phase)
    {
        duePair = pair;
        duePhase = phase;
        secondDue = true;
        NotifyScripts(pair.First.Collider, pair.Second.Collider, phase);
        if (secondDue)
        {
            secondDue = false;
            NotifyScripts(pair.Second.Collider, pair.First.Collider, phase);
        }

        duePair = default;
    }

    // The object's awake, enabled scripts; an object that has just been deactivated still hears its exits,
    // one being destroyed hears nothing, whichever of its components goes first.
    private static void NotifyScripts(Collider self, Collider other, TriggerPhase phase)
    {
        var sceneObject = self.SceneObject;
        if (sceneObject.Destroying)
        {
            return;
        }

        var components = sceneObject.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is ScriptComponent script && script.Enabled && script.State is LifecycleState.Awake or LifecycleState.Live)
            {
                try
                {
                    script.DeliverTrigger(phase, other);
                }
                catch (Exception ex)
                {
                    ConsoleLog.LogException(ex);
                }
            }
        }
    }

    private readonly struct PairSink(TriggerTracker tracker, ColliderProxy query) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is ColliderProxy other)
            {
                tracker.Consider(query, other);
            }
        }
    }
}
