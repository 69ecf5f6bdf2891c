using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>
/// Turns pointer input into UI events: a press goes to the top-most element under the pointer (the
/// first handler up its hierarchy), and so do wheel turns; the drag goes to the first drag handler up
/// from there. Moving past <see cref="DragThreshold"/> pixels starts the drag, releasing sends up, then
/// a click when released over the pressed object, then the end of the drag. Up and click go to the
/// pressed object only, begin, drag and end of drag to the dragged object only: one that is inactive
/// or destroyed by then gets nothing, and nothing goes on up the hierarchy. A cancelled pointer (by the
/// platform, a focus loss, leaving the window) gets up and end of drag but no click. A drag taken by
/// another object than the press releases the press without a click. Main thread.
/// </summary>
public sealed class UiEventSystem : IPointerInputListener
{
    private static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);

    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<Canvas> hitOrder = [];

    private UiEventSystem()
    {
    }

    public static UiEventSystem Instance { get; } = new();

    /// <summary>Movement in drawable pixels after which a press becomes a drag.</summary>
    public const float DefaultDragThreshold = 8f;

    public static float DragThreshold { get; set; } = DefaultDragThreshold;

    public void OnPointerInput(in PointerInput input)
    {
        var data = Data(input.PointerId);
        data.ClearUsed();
        data.Button = input.Button;
        switch (input.Kind)
        {
            case PointerInputKind.Down:
                Press(data, input.Position);
                break;
            case PointerInputKind.Move:
                Move(data, input.Position, input.Delta);
                break;
            case PointerInputKind.Up:
                Release(data, input.Position, input.Delta, clicks: true);
                break;
            case PointerInputKind.Cancel:
                Release(data, input.Position, input.Delta, clicks: false);
                break;
            case PointerInputKind.Scroll:
                ScrollAt(data, input.Position, input.Delta);
                break;
        }
    }

    /// <summary>The top-most UI element under a point in drawable pixels, with the camera of its canvas.</summary>
    public UiGraphic? Raycast(Vector2 screenPoint, out Camera? camera)
    {
        Canvas.UpdateAll();
        OrderCanvases();
        foreach (var canvas in hitOrder)
        {
            var pixels = canvas.PixelRect;
            var local = new Vector2(screenPoint.X - pixels.X, screenPoint.Y - pixels.Y);
            if (local.X < 0 || local.Y < 0 || local.X > pixels.Width || local.Y > pixels.Height)
            {
                continue;
            }

            var point = local / canvas.EffectiveScale;
            var graphics = canvas.Graphics;
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.RaycastTarget && g.IsActiveAndEnabled && g.Hits(point))
                {
                    camera = canvas.DrawingCamera;
                    return g;
                }
            }
        }

        camera = null;
        return null;
    }

    internal void Reset() => pointers.Clear();

    private PointerEventData Data(int id)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id };
            pointers.Add(id, data);
        }

        return data;
    }

    private void Press(PointerEventData data, Vector2 position)
    {
        data.ResetForPress();
        data.Position = position;
        data.PressPosition = position;
        var hit = Raycast(position, out var camera)?.SceneObject;
        data.PointerCurrentRaycast = hit;
        data.PressEventCamera = camera;
        data.EnterEventCamera = camera;
        if (hit is null)
        {
            return;
        }

        data.EligibleForClick = true;
        data.PointerPress = Execute(hit, data, Down) ?? FindHandler<IPointerClickHandler>(hit);
        data.PointerDrag = FindHandler<IDragHandler>(hit);
    }

    private void ScrollAt(PointerEventData data, Vector2 position, Vector2 delta)
    {
        var hit = Raycast(position, out var camera)?.SceneObject;
        if (hit is null)
        {
            return;
        }

        // The pointer's press state is left as it is: a wheel turn during a drag changes nothing of it.
        var (previous, previousCamera) = (data.ScrollDelta, data.EnterEventCamera);
        data.ScrollDelta = delta;
        data.EnterEventCamera = camera;
        Execute(hit, data, Scroll);
        data.ScrollDelta = previous;
        data.EnterEventCamera = previousCamera;
    }

    private static void Move(PointerEventData data, Vector2 position, Vector2 delta)
    {
        data.Position = position;
        data.Delta = delta;
        if (data.PointerDrag is not { } drag || drag.IsDestroyed)
        {
            return;
        }

        if (!data.Dragging)
        {
            if (Vector2.Distance(position, data.PressPosition) < DragThreshold)
            {
                return;
            }

            data.Dragging = true;
            ExecuteOn(drag, data, BeginDrag);
            if (data.PointerPress is { } press && !ReferenceEquals(press, drag))
            {
                ExecuteOn(press, data, Up);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }

        ExecuteOn(drag, data, Drag);
    }

    private void Release(PointerEventData data, Vector2 position, Vector2 delta, bool clicks)
    {
        data.Position = position;
        data.Delta = delta;
        Camera? camera = null;
        var hit = clicks ? Raycast(position, out camera)?.SceneObject : null;
        if (clicks)
        {
            data.PointerCurrentRaycast = hit;
            data.EnterEventCamera = camera;
        }

        if (data.PointerPress is { } press)
        {
            ExecuteOn(press, data, Up);
            if (clicks && data.EligibleForClick && hit is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), press))
            {
                ExecuteOn(press, data, Click);
            }
        }

        if (data.Dragging && data.PointerDrag is { } drag)
        {
            ExecuteOn(drag, data, EndDrag);
        }

        data.ResetForPress();
    }

    private void OrderCanvases()
    {
        // Overlay canvases are over every camera; among cameras the later drawn is on top.
        hitOrder.Clear();
        foreach (var canvas in Canvas.All)
        {
            if (!canvas.IsRootCanvas || (canvas.DrawingCamera is { } c && !c.IsActiveAndEnabled))
            {
                continue;
            }

            var i = hitOrder.Count;
            hitOrder.Add(canvas);
            while (i > 0 && Above(canvas, hitOrder[i - 1]))
            {
                hitOrder[i] = hitOrder[i - 1];
                i--;
            }

            hitOrder[i] = canvas;
        }
    }

    private static bool Above(Canvas a, Canvas b)
    {
        var ca = a.DrawingCamera;
        var cb = b.DrawingCamera;
        if ((ca is null) != (cb is null))
        {
            return ca is null;
        }

        if (ca is not null && cb is not null && ca.Depth != cb.Depth)
        {
            return ca.Depth > cb.Depth;
        }

        return a.SortingOrder > b.SortingOrder;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled <typeparamref name="T"/>, or null.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject start)
        where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsLive(components[i]))
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Runs the handlers of the first object up the hierarchy that has any; returns that object.</summary>
    private static SceneObject? Execute<T>(SceneObject start, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null)
        {
            ExecuteOn(target, data, call);
        }

        return target;
    }

    /// <summary>Runs the live handlers of <paramref name="target"/> itself; an inactive or destroyed object has none.</summary>
    private static void ExecuteOn<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is T handler && IsLive(components[i]))
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    ConsoleLog.LogException(e);
                }
            }
        }
    }

    private static bool IsLive(Component component) =>
        !component.IsDestroyed && (component is not ScriptComponent script || script.IsActiveAndEnabled);
}
