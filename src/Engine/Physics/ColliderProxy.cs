using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tavrin.Engine.Physics;

/// <summary>
/// A collider's entry in Jitter2's dynamic tree: its world pose and shape as of the last sync, and its
/// bounding box. Re-read from the transform once per fixed step (and before a ray cast); the tree is
/// told only when something changed (the box is computed here, so the tree only reads it), and resting
/// colliders cost one matrix comparison. Main thread.
/// </summary>
internal sealed class ColliderProxy : IDynamicTreeProxy, IRayCastable
{
    private static int lastId;

    private Matrix4x4 matrix;
    private Vector3 lossyScale;
    private Vector3 center;
    private Quaternion shapeRotation;
    private JBoundingBox box;
    private bool synced;

    public ColliderProxy(Collider collider)
    {
        Collider = collider;
        Id = Interlocked.Increment(ref lastId);
    }

    public Collider Collider { get; }

    /// <summary>Unique for the process; orders the two colliders of a pair.</summary>
    public int Id { get; }

    /// <summary>Whether the collider is active and enabled, so it is listed by the world.</summary>
    public bool Registered { get; set; }

    /// <summary>Index in the world's list while registered.</summary>
    public int ListIndex { get; set; } = -1;

    /// <summary>Whether the proxy is in the tree: registered, with a finite pose and size.</summary>
    public bool InTree { get; set; }

    /// <summary>Whether the tree watches it for movement: it moved at its last sync.</summary>
    public bool Active { get; set; }

    /// <summary>The physics step in which the pose or shape last changed.</summary>
    public long ChangedAt { get; set; }

    /// <summary>Trigger pairs of this collider that have entered and not yet exited.</summary>
    public int OpenPairs { get; set; }

    public ColliderShape Shape { get; private set; }

    public JVector Position;

    public JQuaternion Orientation;

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity { get; private set; }

    public JBoundingBox WorldBoundingBox => box;

    /// <summary>
    /// Whether the pose and size are usable: finite numbers (a NaN scale or position is not) and a box
    /// the tree accepts (one far beyond any scene's size is not).
    /// </summary>
    public bool IsUsable { get; private set; }

    /// <summary>Drops the cached pose so the next sync reads everything again.</summary>
    public void Invalidate() => synced = false;

    /// <summary>Reads the transform and the collider's size; true when the pose or the shape changed.</summary>
    public bool Sync(float deltaTime)
    {
        var transform = Collider.Transform;
        var matrix = transform.LocalToWorldMatrix;
        var moved = !synced || !matrix.Equals(this.matrix);
        if (moved)
        {
            lossyScale = transform.LossyScale;
        }

        var shape = Collider.LocalShape(lossyScale);
        var center = Collider.Center;
        var shapeRotation = Collider.ShapeRotation;
        if (!moved && shape.Equals(this.Shape) && center.Equals(this.center) && shapeRotation.Equals(this.shapeRotation))
        {
            Velocity = JVector.Zero;
            return false;
        }

        var oldPosition = Position;
        var position = Vector3.Transform(center, matrix);
        var rotation = Quaternion.Normalize(transform.Rotation * shapeRotation);
        Position = new JVector(position.X, position.Y, position.Z);
        Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        Velocity = synced && deltaTime > 0f ? (Position - oldPosition) * (1f / deltaTime) : JVector.Zero;
        Shape = shape;
        this.matrix = matrix;
        this.center = center;
        this.shapeRotation = shapeRotation;
        synced = true;
        IsUsable = shape.IsFinite && float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
            && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W);
        if (IsUsable)
        {
            UpdateBoundingBox();
            IsUsable = FitsTree(in box);
        }

        if (!IsUsable)
        {
            Velocity = JVector.Zero;
            box = default;
        }

        return true;
    }

    // Jitter2's tree refuses boxes whose surface area reaches about 9e15 (and very long thin ones
    // earlier); these limits stay well inside, at sizes no scene uses (a cube of about 2.5e7 units).
    private static bool FitsTree(in JBoundingBox box)
    {
        double x = box.Max.X - box.Min.X;
        double y = box.Max.Y - box.Min.Y;
        double z = box.Max.Z - box.Min.Z;
        const double MaxSide = 1e14;
        return x <= MaxSide && y <= MaxSide && z <= MaxSide && 2.0 * ((x * y) + (y * z) + (z * x)) <= 4e15;
    }

    private void UpdateBoundingBox()
    {
        // The support points along the world axes bound a convex shape exactly.
        var inverse = JQuaternion.Conjugate(Orientation);
        box.Max.X = Extreme(JVector.UnitX, inverse).X;
        box.Max.Y = Extreme(JVector.UnitY, inverse).Y;
        box.Max.Z = Extreme(JVector.UnitZ, inverse).Z;
        box.Min.X = Extreme(-JVector.UnitX, inverse).X;
        box.Min.Y = Extreme(-JVector.UnitY, inverse).Y;
        box.Min.Z = Extreme(-JVector.UnitZ, inverse).Z;
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var shape = Shape;
        return NarrowPhase.RayCast(in shape, in Orientation, in Position, in origin, in direction, out lambda, out normal);
    }

    public bool Overlaps(ColliderProxy other)
    {
        if (JBoundingBox.Disjoint(in box, in other.box))
        {
            return false;
        }

        var shape = Shape;
        var otherShape = other.Shape;
        return NarrowPhase.Overlap(in shape, in otherShape, in Orientation, in other.Orientation, in Position, in other.Position);
    }

    private JVector Extreme(JVector worldDirection, JQuaternion inverse)
    {
        var local = JVector.Transform(worldDirection, inverse);
        Shape.SupportMap(in local, out var point);
        return JVector.Transform(point, Orientation) + Position;
    }
}
