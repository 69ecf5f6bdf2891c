using System.Numerics;

namespace Tavrin.Engine.Physics;

/// <summary>
/// A collision volume that follows its scene object's transform. Colliders are kinematic: game code or
/// animation moves them, the physics step only finds which ones overlap. A pair meets when at least one
/// of the two is a trigger and their layers meet (see <see cref="Physics.IgnoreLayerCollision"/>); the
/// script components of both objects then get enter, stay and exit once per fixed step. Scene files
/// store "isTrigger" and "center" here and the shape's own fields in the derived types. Main thread.
/// </summary>
public abstract class Collider : Component
{
    [Stored]
    private bool isTrigger;

    [Stored]
    private Vector3 center;

    private bool enabled = true;

    protected Collider()
    {
        Proxy = new ColliderProxy(this);
    }

    /// <summary>A disabled collider takes part in no pair and no ray; its open pairs exit at once.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && IsAttached)
            {
                PhysicsWorld.Refresh(this);
            }
        }
    }

    /// <summary>Whether this collider reports overlaps instead of standing for a solid volume.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The volume's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal ColliderProxy Proxy { get; }

    private bool IsAttached { get; set; }

    /// <summary>The shape in the collider's local frame, with the object's world scale applied.</summary>
    internal abstract ColliderShape LocalShape(Vector3 lossyScale);

    /// <summary>Extra rotation from the object's frame to the shape's frame (a capsule's axis).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal override void OnAttached()
    {
        IsAttached = true;
        PhysicsWorld.Refresh(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => PhysicsWorld.Refresh(this);

    internal override void OnDestroying() => PhysicsWorld.Remove(this);
}
