using System.Numerics;

namespace Tavrin.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local space) around the collider's centre.</summary>
public sealed class BoxCollider : Collider
{
    [Stored]
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set => size = value;
    }

    internal override ColliderShape LocalShape(Vector3 lossyScale)
        => ColliderShape.Box(Vector3.Abs(size * lossyScale) * 0.5f);
}
