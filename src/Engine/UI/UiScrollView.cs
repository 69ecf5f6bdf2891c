/*
 * Scrolls a content rectangle by changing its AnchoredPosition; its size and anchors are left
 * alone. A drag records where it began and sets the position from that start at each move, while
 * the wheel adds to the current position; both end in Clamp, which pulls content larger than the
 * view back until it covers the view. The normalized properties read and write the same position
 * as a fraction of the length that does not fit. All measuring goes through Bounds, which gives
 * both rectangles in the view's local space.
 */
using System.Numerics;

namespace Tavrin.Engine.UI;

/// <summary>
/// A viewport that shows part of a larger content rectangle, clipped to the viewport, scrolled by
/// dragging or by <see cref="VerticalNormalizedPosition"/> (0 bottom, 1 top) and
/// <see cref="HorizontalNormalizedPosition"/> (0 left, 1 right). Without a viewport the scroll view's
/// own rectangle is the viewport. Content smaller than the viewport stays where it is.
/// </summary>
[RequireComponent(typeof(UiRect))]
public sealed class UiScrollView : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Stored]
    private UiRect? viewport;

    [Stored]
    private UiRect? content;

    [Stored]
    private bool vertical = true;

    [Stored]
    private bool horizontal;

    [Stored]
    private float scrollSensitivity = 30f;

    /// <summary>
    /// The press point in the view's local space and the content's position when the drag began;
    /// OnDrag relies on them only while dragging is set.
    /// </summary>
    private Vector2 dragStartLocal;
    private Vector2 contentStart;
    private bool dragging;

    public UiRect? Viewport { get => viewport; set => viewport = value; }

    public UiRect? Content { get => content; set => content = value; }

    public bool Vertical { get => vertical; set => vertical = value; }

    public bool Horizontal { get => horizontal; set => horizontal = value; }

    /// <summary>Units the content moves per wheel notch.</summary>
    public float ScrollSensitivity { get => scrollSensitivity; set => scrollSensitivity = value; }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    private UiRect ViewRect => viewport ?? UiRect;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From where the press was, so the movement that started the drag is not lost.
        if (content is null || !UiRectUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out dragStartLocal))
        {
            return;
        }

        contentStart = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || !UiRectUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        // Measured from the start of the drag, not from the last move, so after pulling 20 units
        // past an edge the pointer must come back 20 units before the content moves again.
        var delta = local - dragStartLocal;
        var next = contentStart + new Vector2(horizontal ? delta.X : 0, vertical ? delta.Y : 0);
        content.AnchoredPosition = next;
        Clamp();
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    // Turning the wheel away from the user shows what is above, as the wheel does in any text view.
    public void OnScroll(PointerEventData eventData)
    {
        if (content is null)
        {
            return;
        }

        var d = eventData.ScrollDelta;
        // With vertical on, a delta of +1 at sensitivity 30 moves the content 30 units down. With
        // horizontal alone the same wheel movement shifts it right instead; with both, the
        // sideways delta drives X.
        var move = vertical ? new Vector2(0, -d.Y) : horizontal ? new Vector2(d.Y, 0) : Vector2.Zero;
        if (horizontal && vertical)
        {
            move.X = d.X;
        }

        content.AnchoredPosition += move * scrollSensitivity;
        Clamp();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A mask is added only where there is none, so enabling again does not stack them. The
        // Viewport setter adds none itself.
        if (viewport is not null && viewport.SceneObject.GetComponent<UiRectMask>() is null)
        {
            viewport.SceneObject.AddComponent<UiRectMask>();
        }
        else if (viewport is null && SceneObject.GetComponent<UiRectMask>() is null)
        {
            SceneObject.AddComponent<UiRectMask>();
        }
    }

    // Content bounds and view bounds in the view's local space.
    private bool Bounds(out Rect view, out Rect contentBounds)
    {
        view = default;
        contentBounds = default;
        if (content is null)
        {
            return false;
        }

        // Queued layout changes are run first: a rectangle's getters check only its own and its
        // direct parent's dirty flag, so a change higher up would be missed.
        UiUpdates.Process();
        var viewRect = ViewRect;
        view = viewRect.Rect;
        var r = content.Rect;
        // The left matrix applies first: content to canvas, then canvas to view. Two opposite
        // corners give the box as long as the content is not rotated against the view.
        var toView = content.LocalToCanvas * viewRect.CanvasToLocal;
        var a = Vector2.Transform(r.Min, toView);
        var b = Vector2.Transform(r.Max, toView);
        contentBounds = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var c))
        {
            return 0;
        }

        var hidden = axis == 0 ? c.Width - view.Width : c.Height - view.Height;
        // Content that fits has nothing to scroll, and leaving here also avoids a division by
        // zero.
        if (hidden <= 0.0001f)
        {
            return 0;
        }

        // With a view from 0 to 100 and content 300 long, 200 is hidden: content starting at 0
        // gives 0, at -50 gives 0.25 and at -200 gives 1.
        return axis == 0 ? (view.X - c.X) / hidden : (view.Y - c.Y) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var view, out var c) || content is null)
        {
            return;
        }

        value = Math.Clamp(value, 0f, 1f);
        var hidden = axis == 0 ? c.Width - view.Width : c.Height - view.Height;
        if (hidden <= 0.0001f)
        {
            return;
        }

        // The inverse of GetNormalized: for 0.25 of 200 hidden units the content must start 50
        // below the view's start. The vertical and horizontal switches are not consulted here.
        var wanted = axis == 0 ? view.X - (value * hidden) : view.Y - (value * hidden);
        var current = axis == 0 ? c.X : c.Y;
        var shift = wanted - current;
        content.AnchoredPosition += axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
    }

    private void Clamp()
    {
        if (!Bounds(out var view, out var c) || content is null)
        {
            return;
        }

        var shift = Vector2.Zero;
        if (c.Height > view.Height)
        {
            // For a view from 0 to 100 and content 300 high the start may lie from -200 to 0, so a
            // start of 30 gives a shift of -30. The height test above also keeps the lower limit
            // under the upper one, without which Math.Clamp throws.
            shift.Y = Math.Clamp(c.Y, view.Max.Y - c.Height, view.Y) - c.Y;
        }

        if (c.Width > view.Width)
        {
            shift.X = Math.Clamp(c.X, view.Max.X - c.Width, view.X) - c.X;
        }

        if (shift != Vector2.Zero)
        {
            content.AnchoredPosition += shift;
        }
    }
}
