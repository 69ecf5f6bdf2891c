namespace Tavrin.Engine.Physics;

/// <summary>Two colliders that meet, the one with the smaller id first.</summary>
internal readonly record struct TriggerPair(ColliderProxy First, ColliderProxy Second)
{
    public static ulong KeyOf(ColliderProxy a, ColliderProxy b)
        => a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    public static TriggerPair Of(ColliderProxy a, ColliderProxy b) => a.Id < b.Id ? new(a, b) : new(b, a);

    public bool Involves(ColliderProxy proxy) => ReferenceEquals(First, proxy) || ReferenceEquals(Second, proxy);
}
