using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tavrin.Engine.Physics;

/// <summary>
/// The colliders of the loaded scenes in one Jitter2 dynamic tree, stepped after the fixed updates of
/// each fixed step (trigger notifications), a ray cast for game code, and the layer collision matrix.
/// Every member runs on the main thread.
/// </summary>
public static class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    // Pairs come from our own queries, so the tree keeps no pair list of its own.
    private static readonly DynamicTree Tree = new(static (_, _) => false);
    private static readonly List<ColliderProxy> Proxies = new(256);
    private static readonly TriggerTracker Triggers = new();
    private static readonly uint[] LayerMatrix = NewLayerMatrix();
    private static readonly FixedStep Hook = new();
    private static readonly DynamicTree.RayCastFilterPre RayFilter = AcceptsRay;
    private static int rayLayerMask;
    private static long stepNumber;
    private static bool stepping;
    private static bool rayHitsTriggers;

    /// <summary>Colliders taking part now (active and enabled).</summary>
    public static int ColliderCount => Proxies.Count;

    /// <summary>Makes layers <paramref name="layer1"/> and <paramref name="layer2"/> meet (false) or pass through each other (true).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            LayerMatrix[layer1] &= ~(1u << layer2);
            LayerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            LayerMatrix[layer1] |= 1u << layer2;
            LayerMatrix[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return !LayersMeet(layer1, layer2);
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>; triggers count unless <paramref name="hitTriggers"/> is false.
    /// Colliders are seen where their transforms are now. A ray starting inside a collider hits it at
    /// distance 0 with a zero normal.
    /// </summary>
    /// <exception cref="ArgumentException">The origin or direction is not finite, or the distance is NaN.</exception>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance))
        {
            throw new ArgumentException("A ray needs a finite origin and direction and a distance that is a number.");
        }

        hit = default;
        var length = direction.Length();
        if (length <= 0f || maxDistance < 0f)
        {
            return false;
        }

        SyncAll(0f);
        var unit = direction / length;
        rayLayerMask = layerMask;
        rayHitsTriggers = hitTriggers;
        var from = new JVector(origin.X, origin.Y, origin.Z);
        var along = new JVector(unit.X, unit.Y, unit.Z);

        // The tree's bound is exclusive; a hit exactly at the distance still counts.
        var bound = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : MathF.BitIncrement(maxDistance);
        if (!Tree.RayCast(from, along, bound, RayFilter, null, out var proxy, out var normal, out var lambda)
            || proxy is not ColliderProxy found)
        {
            return false;
        }

        hit = new RaycastHit(found.Collider, origin + unit * lambda, new Vector3(normal.X, normal.Y, normal.Z), lambda);
        return true;
    }

    /// <summary>Hooks the trigger step into the engine's fixed steps; repeated calls do nothing.</summary>
    internal static void Install() => EngineLoop.AddFixedStepHook(Hook);

    internal static bool LayersMeet(int layer1, int layer2) => (LayerMatrix[layer1] & (1u << layer2)) != 0;

    /// <summary>Open trigger pairs, for tests.</summary>
    internal static int OpenPairCount => Triggers.OpenCount;

    /// <summary>One fixed step: colliders follow their transforms, then enter, stay and exit go out.</summary>
    internal static void Step(float deltaTime)
    {
        stepNumber++;
        stepping = true;
        try
        {
            SyncAll(deltaTime);
        }
        finally
        {
            stepping = false;
        }

        // Changes seen from inside the notifications come after this step's tests: they belong to the next.
        Triggers.Step(Tree, Proxies, stepNumber);
    }

    /// <summary>Puts the collider in the world or takes it out, as its enabled and active state says.</summary>
    internal static void Refresh(Collider collider)
    {
        if (collider.IsActiveAndEnabled)
        {
            Add(collider.Proxy);
        }
        else
        {
            Remove(collider);
        }
    }

    internal static void Remove(Collider collider)
    {
        var proxy = collider.Proxy;
        if (!proxy.Registered)
        {
            return;
        }

        proxy.Registered = false;
        var index = proxy.ListIndex;
        var last = Proxies.Count - 1;
        Proxies[index] = Proxies[last];
        Proxies[index].ListIndex = index;
        Proxies.RemoveAt(last);
        proxy.ListIndex = -1;
        LeaveTree(proxy);
        Triggers.CloseAll(proxy);
    }

    /// <summary>Empties the world and restores the layer matrix; for tests.</summary>
    internal static void Reset()
    {
        foreach (var proxy in Proxies)
        {
            proxy.Registered = false;
            proxy.ListIndex = -1;
            LeaveTree(proxy);
        }

        Proxies.Clear();
        Triggers.Reset();
        NewLayerMatrix().CopyTo(LayerMatrix, 0);
    }

    private static void Add(ColliderProxy proxy)
    {
        if (proxy.Registered)
        {
            return;
        }

        proxy.Registered = true;
        proxy.ListIndex = Proxies.Count;
        Proxies.Add(proxy);
        proxy.Invalidate();
        if (Sync(proxy, 0f))
        {
            Tree.Update(multiThread: false, 0f);
        }
    }

    private static void SyncAll(float deltaTime)
    {
        var proxies = Proxies;
        var moving = false;
        for (var i = 0; i < proxies.Count; i++)
        {
            moving |= Sync(proxies[i], deltaTime);
        }

        // Only colliders that moved are active in the tree; it re-inserts those that left their margin.
        if (moving)
        {
            Tree.Update(multiThread: false, deltaTime);
        }
    }

    /// <summary>Brings one proxy up to date; true when it is active in the tree and needs the tree's update.</summary>
    private static bool Sync(ColliderProxy proxy, float deltaTime)
    {
        if (!proxy.Sync(deltaTime))
        {
            if (proxy.Active)
            {
                Tree.DeactivateProxy(proxy);
                proxy.Active = false;
            }

            return false;
        }

        // A change seen between steps (by a ray cast) belongs to the coming step.
        proxy.ChangedAt = stepping ? stepNumber : stepNumber + 1;
        if (!proxy.IsUsable)
        {
            LeaveTree(proxy);
            return false;
        }

        if (!proxy.InTree)
        {
            Tree.AddProxy(proxy, active: false);
            proxy.InTree = true;
            return false;
        }

        if (!proxy.Active)
        {
            Tree.ActivateProxy(proxy);
            proxy.Active = true;
        }

        return true;
    }

    private static void LeaveTree(ColliderProxy proxy)
    {
        if (proxy.InTree)
        {
            Tree.RemoveProxy(proxy);
            proxy.InTree = false;
            proxy.Active = false;
        }
    }

    private static bool AcceptsRay(IDynamicTreeProxy candidate)
        => candidate is ColliderProxy proxy
            && (rayHitsTriggers || !proxy.Collider.IsTrigger)
            && (rayLayerMask & (1 << proxy.Collider.SceneObject.Layer)) != 0;

    private static uint[] NewLayerMatrix()
    {
        var matrix = new uint[32];
        Array.Fill(matrix, uint.MaxValue);
        return matrix;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is 0 to 31.");
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private sealed class FixedStep : IFixedStepHook
    {
        public void OnFixedStep() => Step(Time.FixedDeltaTime);
    }
}
