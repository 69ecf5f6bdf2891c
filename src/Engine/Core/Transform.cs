/*
 * Stores position, rotation and scale relative to a parent and derives world placement from them
 * on demand. Setters change the local values and call MarkDirty, which invalidates the cached
 * world matrix of the whole subtree; LocalToWorldMatrix rebuilds it on the next read, parents
 * first. World-space setters convert into the parent's space and then go through the local ones.
 * SetParent also keeps the scene's root list, the scene of the subtree and the active state in
 * step with the parent links.
 */
using System.Numerics;

namespace Tavrin.Engine;

/// <summary>
/// Placement of a scene object. +X right, +Y up, +Z forward. Matrices are System.Numerics row-vector
/// matrices (p' = Vector3.Transform(p, M)); <see cref="MatrixConvention"/> converts to column-vector form.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Mirrors Parent: a transform is listed here exactly while its Parent is this one, so both
    /// sides must change together.
    /// </summary>
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While true, localToWorld is out of date and must be read through LocalToWorldMatrix only.
    /// </summary>
    private bool worldDirty = true;

    public Transform? Parent { get; private set; }

    /// <summary>Changes whenever an object that tracks the hierarchy (a UI element) is re-parented, detached, activated or deactivated; lets the UI rebuild its draw order only then.</summary>
    internal static int HierarchyVersion { get; set; }

    public Transform Root
    {
        get
        {
            var current = this;
            while (current.Parent is not null)
            {
                current = current.Parent;
            }

            return current;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    [Inspectable]
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Kept at unit length, so repeated products do not drift and the rotation matrix
            // brings in no scale.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    [Inspectable]
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    [Inspectable]
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    [Inspectable]
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // A world position is brought into the parent's space first. Under an unrotated parent at
        // x = 10 with scale 2, setting world x = 12 stores local x = 1.
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, so the local rotation is on the
        // right, the reverse of the matrix order in LocalToWorldMatrix. The setter undoes the
        // parent's part from the left.
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAnglesWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale ignoring shear, as the product of the local scales up the hierarchy.</summary>
    [Inspectable]
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotate, then translate.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Reading the parent's property refreshes it first if needed, which gives the rule
                // MarkDirty relies on: a clean node has clean ancestors.
                localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;
                worldDirty = false;
            }

            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted on each read, not cached. A matrix with no inverse, such as one with a zero scale
    /// on an axis, gives the identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the forward axis towards <paramref name="target"/>, keeping the up axis as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, and normalizing a zero
        // vector would yield NaN; the rotation is left as it is.
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(Vector3.Normalize(forward), worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // A near-zero cross product means up and forward are parallel. For forward (0, 1, 0) the Y
        // axis would be parallel again, so X is used and right becomes (0, 0, 1).
        if (right.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: any right axis perpendicular to forward will do.
            right = Vector3.Cross(MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, forward);
        }

        right = Vector3.Normalize(right);
        // The given up is only a hint; this one is perpendicular to both other axes. The rows of
        // the matrix below are the images of X, Y and Z, so forward +Z with up +Y gives the
        // identity.
        var realUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>
    /// The offset is in world space, whatever the rotation of this transform or its parent.
    /// </summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>
    /// The new turn is on the right, so it acts about the object's own axes, before the existing
    /// rotation.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    /// <summary>Re-parents the transform; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // Starts at the new parent itself, so parenting to itself is refused too. The check comes
        // before any change, so a refused call leaves the hierarchy intact.
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ReferenceEquals(ancestor, this))
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
            }
        }

        // Read while the old parent is still linked, since the values depend on it. Reading
        // Position also cleans this node's matrix, so the MarkDirty that follows the move reaches
        // the children instead of stopping here.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var sceneObject = SceneObject;
        if (Parent is null)
        {
            sceneObject.Scene.RemoveRoot(sceneObject);
        }
        else
        {
            Parent.children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            sceneObject.Scene.AddRoot(sceneObject);
        }
        else
        {
            parent.children.Add(this);
            MoveToScene(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            Rotation = worldRotation;
            Position = worldPosition;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world scale 2 under a parent scale of 4
            // stores 0.5. A zero parent scale cannot be divided out, so that axis becomes 0 rather
            // than infinity or NaN.
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }

        MarkDirty();
        if (sceneObject.TracksHierarchy)
        {
            HierarchyVersion++;
        }

        // Comes last because it reads the new Parent and can run script callbacks, which should
        // see the finished move.
        sceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>The descendant at a '/'-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        // For "a/b" the segments are "a" and "b", and start ends at 4, past the length of 3. Empty
        // segments are skipped, so "a//b" equals "a/b" and an empty path returns this transform.
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                foreach (var child in current.children)
                {
                    if (!child.IsDestroyed && segment.SequenceEqual(child.SceneObject.Name))
                    {
                        // The first child with the name is final: if the rest of the path is
                        // missing below it, a later sibling of the same name is not tried. The
                        // comparison is case-sensitive, and inactive children match.
                        next = child;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            start = end + 1;
        }

        return current;
    }

    /// <summary>
    /// Counts the transform itself as its own child, so passing the same transform returns true.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Unlinks upwards only: children stay attached, no placement is preserved, and the scene's
    /// root list is not touched.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (SceneObject.TracksHierarchy)
        {
            HierarchyVersion++;
        }

        Parent?.children.Remove(this);
        Parent = null;
    }

    internal List<Transform> ChildList => children;

    private void MoveToScene(Scene scene)
    {
        var sceneObject = SceneObject;
        // A subtree shares one scene, so a match here means the nodes below match as well and the
        // walk can stop.
        if (ReferenceEquals(sceneObject.Scene, scene))
        {
            return;
        }

        sceneObject.Scene = scene;
        foreach (var child in children)
        {
            child.MoveToScene(scene);
        }
    }

    internal void SetSceneRecursive(Scene scene) => MoveToScene(scene);

    private void MarkDirty()
    {
        // A clean child always has a clean parent, so a dirty node's subtree is dirty already.
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }
}
