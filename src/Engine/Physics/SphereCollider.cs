using System.Numerics;

namespace Tavrin.Engine.Physics;

/// <summary>A sphere around the collider's centre; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Stored]
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => radius = value;
    }

    internal override ColliderShape LocalShape(Vector3 lossyScale)
    {
        var scale = Vector3.Abs(lossyScale);
        return ColliderShape.Sphere(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
