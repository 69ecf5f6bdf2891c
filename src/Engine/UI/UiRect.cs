using System.Numerics;

namespace Tavrin.Engine.UI;

/// <summary>
/// The placement of a UI element inside its parent's rectangle: anchors (fractions of the parent), a
/// pivot (fraction of its own size), the pivot's offset from the anchors, the size beyond the anchors'
/// span, a local scale and a rotation about the pivot (degrees, counter-clockwise). The rectangle and
/// its matrix to canvas units are recomputed only after a change, when the UI next needs them.
/// Local space has its origin at the pivot, x right and y up. Main thread.
/// </summary>
public sealed class UiRect : Component
{
    [Stored]
    private Vector2 anchorMin = new(0.5f, 0.5f);

    [Stored]
    private Vector2 anchorMax = new(0.5f, 0.5f);

    [Stored]
    private Vector2 pivot = new(0.5f, 0.5f);

    [Stored]
    private Vector2 anchoredPosition;

    [Stored]
    private Vector2 sizeDelta = new(100f, 100f);

    [Stored]
    private Vector3 localScale = Vector3.One;

    [Stored]
    private float rotation;

    private Rect rect;
    private Matrix3x2 localToCanvas = Matrix3x2.Identity;
    private Matrix3x2 canvasToLocal = Matrix3x2.Identity;
    private bool dirty = true;
    private bool queued;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>The pivot's offset from the point the anchors give it, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size beyond the span of the anchors; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    public Vector3 LocalScale { get => localScale; set => Set(ref localScale, value); }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get => rotation; set => Set(ref rotation, value); }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Local space to the canvas's units (origin at the canvas's lower-left corner).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            EnsureLayout();
            return localToCanvas;
        }
    }

    public Matrix3x2 CanvasToLocal
    {
        get
        {
            EnsureLayout();
            return canvasToLocal;
        }
    }

    /// <summary>Sets the size along both axes as seen by the anchors (keeps the anchors).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        var span = parent is null ? Vector2.Zero : (anchorMax - anchorMin) * parent.Rect.Size;
        SizeDelta = size - span;
    }

    public UiRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>Marks this rectangle for recomputation; the UI's next update lays it out and its children with it.</summary>
    public void SetDirty()
    {
        dirty = true;
        if (!queued)
        {
            queued = true;
            UiUpdates.QueueRect(this);
        }
    }

    internal void ClearQueued() => queued = false;

    /// <summary>Recomputes this rectangle (its parent first) if anything it depends on changed.</summary>
    internal void EnsureLayout()
    {
        var parent = ParentRect;
        if (parent is not null && parent.dirty)
        {
            parent.EnsureLayout();
        }

        if (!dirty)
        {
            return;
        }

        dirty = false;
        Matrix3x2 toParent;
        Rect next;
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            var size = canvas.CanvasSize;
            next = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            toParent = Matrix3x2.CreateTranslation(pivot * size);
        }
        else
        {
            var parentRect = parent?.rect ?? default;
            var minPoint = parentRect.Min + (anchorMin * parentRect.Size);
            var maxPoint = parentRect.Min + (anchorMax * parentRect.Size);
            var size = maxPoint - minPoint + sizeDelta;
            next = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            var position = Vector2.Lerp(minPoint, maxPoint, pivot) + anchoredPosition;
            toParent = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(position);
            if (parent is not null)
            {
                toParent *= parent.localToCanvas;
            }
        }

        if (next == rect && toParent == localToCanvas)
        {
            return;
        }

        rect = next;
        localToCanvas = toParent;
        canvasToLocal = Matrix3x2.Invert(localToCanvas, out var inverse) ? inverse : new Matrix3x2(float.NaN, 0, 0, float.NaN, 0, 0);
        OnLayoutChanged();
    }

    private void OnLayoutChanged()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUiLayoutListener listener && !components[i].IsDestroyed)
            {
                listener.OnRectChanged();
            }
        }

        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.GetComponent<UiRect>()?.SetDirty();
        }
    }

    private void Set<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        SetDirty();
    }

    internal override void OnAttached()
    {
        SceneObject.TracksHierarchy = true;
        Transform.HierarchyVersion++;
        SetDirty();
    }
}

/// <summary>A component told when the rectangle of its object moved or changed size.</summary>
internal interface IUiLayoutListener
{
    void OnRectChanged();
}
