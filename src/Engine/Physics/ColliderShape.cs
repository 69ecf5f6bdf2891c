using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tavrin.Engine.Physics;

/// <summary>
/// A collider's convex shape in its own frame, as the support map Jitter2's narrow phase and ray casts
/// take. One struct for the three kinds keeps every overlap test a single generic instantiation.
/// </summary>
internal readonly struct ColliderShape : ISupportMappable, IEquatable<ColliderShape>
{
    // Degenerate sizes still make a valid (tiny) shape rather than a failing one.
    private const float MinimumExtent = 1e-5f;

    private readonly ShapeKind kind;
    private readonly JVector halfExtents;
    private readonly float radius;
    private readonly float halfLength;

    private ColliderShape(ShapeKind kind, JVector halfExtents, float radius, float halfLength)
    {
        this.kind = kind;
        this.halfExtents = halfExtents;
        this.radius = radius;
        this.halfLength = halfLength;
    }

    private enum ShapeKind : byte
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>Whether every dimension is a finite number.</summary>
    public bool IsFinite => float.IsFinite(halfExtents.X) && float.IsFinite(halfExtents.Y) && float.IsFinite(halfExtents.Z)
        && float.IsFinite(radius) && float.IsFinite(halfLength);

    public static ColliderShape Box(Vector3 halfExtents)
        => new(ShapeKind.Box, new JVector(Clamp(halfExtents.X), Clamp(halfExtents.Y), Clamp(halfExtents.Z)), 0f, 0f);

    public static ColliderShape Sphere(float radius) => new(ShapeKind.Sphere, JVector.Zero, Clamp(radius), 0f);

    public static ColliderShape Capsule(float radius, float halfLength) => new(ShapeKind.Capsule, JVector.Zero, Clamp(radius), halfLength);

    public void SupportMap(in JVector direction, out JVector result)
    {
        switch (kind)
        {
            case ShapeKind.Box:
                new SupportPrimitives.Box(halfExtents).SupportMap(direction, out result);
                break;
            case ShapeKind.Sphere:
                new SupportPrimitives.Sphere(radius).SupportMap(direction, out result);
                break;
            default:
                new SupportPrimitives.Capsule(radius, halfLength).SupportMap(direction, out result);
                break;
        }
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;

    public bool Equals(ColliderShape other)
        => kind == other.kind && halfExtents.Equals(other.halfExtents) && radius.Equals(other.radius) && halfLength.Equals(other.halfLength);

    public override bool Equals(object? obj) => obj is ColliderShape other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(kind, halfExtents, radius, halfLength);

    // NaN passes through so that the caller can tell a broken size from a small one.
    private static float Clamp(float value) => float.IsNaN(value) ? value : MathF.Max(value, MinimumExtent);
}
