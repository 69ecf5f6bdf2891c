/*
 * Describes a capsule to the physics code in two parts that must agree on the axis. LocalShape
 * gives a radius and half-length with the world scale already applied, and ShapeRotation turns the
 * shape's own Y axis onto the chosen one. Both switch on direction and treat an unlisted value as
 * Y.
 */
using System.Numerics;

namespace Tavrin.Engine.Physics;

/// <summary>
/// A capsule around the collider's centre: <see cref="Height"/> is end to end, caps included, along
/// <see cref="Direction"/>; a height below twice the radius makes it a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    [Stored]
    private float radius = 0.5f;

    [Stored]
    private float height = 2f;

    [Stored]
    private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set => radius = value;
    }

    public float Height
    {
        get => height;
        set => height = value;
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set => direction = value;
    }

    internal override Quaternion ShapeRotation => direction switch
    {
        CapsuleDirection.X => YToX,
        CapsuleDirection.Z => YToZ,
        _ => Quaternion.Identity,
    };

    internal override ColliderShape LocalShape(Vector3 lossyScale)
    {
        var scale = Vector3.Abs(lossyScale);
        var (along, across) = direction switch
        {
            CapsuleDirection.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.Z => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        // The larger cross-axis scale keeps the section round. With radius 0.5, height 2,
        // direction Y and scale (1, 2, 3), r is 1.5 and halfLength is 2 - 1.5 = 0.5, the straight
        // part without caps.
        var r = MathF.Abs(radius) * across;
        var halfLength = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        return ColliderShape.Capsule(r, halfLength);
    }
}
