using System.Numerics;

namespace Tavrin.Engine;

public enum PointerInputKind
{
    Down,
    Move,
    Up,

    /// <summary>The pointer was called off (by the platform, a focus loss or leaving the window): an up that is no click.</summary>
    Cancel,

    /// <summary>The mouse wheel turned over the pointer's position; the delta is in notches, y up.</summary>
    Scroll,
}

/// <summary>The mouse button or finger a pointer stands for.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
    Touch,
}

/// <summary>One pointer change as the frame's input step applies it; positions in drawable pixels, bottom-left origin.</summary>
public readonly record struct PointerInput(PointerInputKind Kind, int PointerId, PointerButton Button, Vector2 Position, Vector2 Delta);

/// <summary>Gets every pointer change in the frame's input step, in the order the platform reported them. Main thread.</summary>
public interface IPointerInputListener
{
    void OnPointerInput(in PointerInput input);
}
