using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>
/// What a pointer handler is told: the pointer, its position in drawable pixels (bottom-left origin)
/// and its movement since the last event, and the objects of its press and drag. One instance per
/// pointer, reused for all its events: copy what must outlive the call. Main thread.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches of a scroll event, y up.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer (its top-most UI element), or null.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press (its down handler, else its click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that gets the drag, once one starts.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing now over <see cref="PointerPress"/> would click it.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The camera of the canvas the press hit (null for an overlay canvas): the one to convert positions with.</summary>
    public Camera? PressEventCamera { get; internal set; }

    /// <summary>The camera of the canvas under the pointer now.</summary>
    public Camera? EnterEventCamera { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetForPress()
    {
        PointerPress = null;
        PointerDrag = null;
        Dragging = false;
        EligibleForClick = false;
        Used = false;
        Delta = Vector2.Zero;
    }

    internal void ClearUsed() => Used = false;
}
