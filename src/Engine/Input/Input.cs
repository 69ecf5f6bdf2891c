using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavrin.Engine;

/// <summary>
/// Keyboard, mouse and touch state for game code, and the queue the platform feeds. The player queues
/// what its window reports; the frame's first step applies the queue in order, so every query answers
/// for the whole frame. Pointer ids: the mouse buttons are -1 (left), -2 (right), -3 (middle), fingers
/// 0 and up. The pressed left mouse button is also reported as a touch, so touch-driven game code works
/// with a mouse. Positions are drawable pixels with the origin at the bottom left. Main thread.
/// </summary>
public static class Input
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] Pressed = new bool[KeyCount];
    private static readonly bool[] Released = new bool[KeyCount];
    private static readonly List<QueuedEvent> Queue = new(64);
    private static readonly List<QueuedEvent> Applying = new(64);
    private static readonly List<PointerState> Pointers = new(8);
    private static readonly List<Touch> Touches = new(8);
    private static readonly List<IPointerInputListener> Listeners = [];
    private static readonly bool[] MouseHeld = new bool[3];
    private static readonly bool[] MouseDown = new bool[3];
    private static readonly bool[] MouseUp = new bool[3];

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel notches turned this frame; y up (away from the user).</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    public static bool AnyKey
    {
        get
        {
            foreach (var held in Held)
            {
                if (held)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public static int TouchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    public static bool GetKey(KeyCode key) => Held[(int)key];

    public static bool GetKeyDown(KeyCode key) => Pressed[(int)key];

    public static bool GetKeyUp(KeyCode key) => Released[(int)key];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && MouseDown[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && MouseUp[button];

    /// <summary>Whether a pointer (mouse button or finger) is pressed now.</summary>
    public static bool IsPointerPressed(int pointerId) => Find(pointerId) >= 0;

    public static void AddPointerListener(IPointerInputListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!Listeners.Contains(listener))
        {
            Listeners.Add(listener);
        }
    }

    public static void RemovePointerListener(IPointerInputListener listener) => Listeners.Remove(listener);

    // ---- what the platform reports ----
    public static void QueuePointerDown(int pointerId, Vector2 position, PointerButton button) =>
        Queue.Add(new QueuedEvent(EventKind.PointerDown, pointerId, button, position, KeyCode.None));

    public static void QueuePointerUp(int pointerId, Vector2 position) =>
        Queue.Add(new QueuedEvent(EventKind.PointerUp, pointerId, PointerButton.Left, position, KeyCode.None));

    /// <summary>The platform called a pressed pointer off (a touch taken by the system): the press ends without a click.</summary>
    public static void QueuePointerCancel(int pointerId, Vector2 position) =>
        Queue.Add(new QueuedEvent(EventKind.PointerCancel, pointerId, PointerButton.Left, position, KeyCode.None));

    /// <summary>A pressed pointer moved; for the mouse, also a move with no button held.</summary>
    public static void QueuePointerMove(int pointerId, Vector2 position) =>
        Queue.Add(new QueuedEvent(EventKind.PointerMove, pointerId, PointerButton.Left, position, KeyCode.None));

    public static void QueueMouseMove(Vector2 position) =>
        Queue.Add(new QueuedEvent(EventKind.MouseMove, 0, PointerButton.Left, position, KeyCode.None));

    /// <summary>The mouse wheel turned by <paramref name="delta"/> notches (y up) with the mouse at <paramref name="position"/>.</summary>
    public static void QueueScroll(Vector2 delta, Vector2 position) =>
        Queue.Add(new QueuedEvent(EventKind.Scroll, MouseLeftId, PointerButton.Left, position, KeyCode.None, delta));

    public static void QueueKey(KeyCode key, bool down)
    {
        if (key != KeyCode.None)
        {
            Queue.Add(new QueuedEvent(down ? EventKind.KeyDown : EventKind.KeyUp, 0, PointerButton.Left, default, key));
        }
    }

    /// <summary>Focus lost or the pointer left the window: every pressed pointer ends (no click); with keys, every held key is released.</summary>
    public static void QueueReleaseAll(bool keys) =>
        Queue.Add(new QueuedEvent(keys ? EventKind.ReleaseAllAndKeys : EventKind.ReleaseAll, 0, PointerButton.Left, default, KeyCode.None));

    /// <summary>Frame step 1: forgets last frame's presses and applies what was queued since.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        MouseScrollDelta = Vector2.Zero;
        AgeTouches();

        // Listeners may queue (a test, a replay); what they queue applies next frame.
        Applying.Clear();
        Applying.AddRange(Queue);
        Queue.Clear();
        var span = CollectionsMarshal.AsSpan(Applying);
        for (var i = 0; i < span.Length; i++)
        {
            Apply(in span[i]);
        }

        Applying.Clear();
    }

    internal static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Released);
        Array.Clear(MouseHeld);
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        Queue.Clear();
        Pointers.Clear();
        Touches.Clear();
        MousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
    }

    private static void Apply(in QueuedEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.KeyDown:
                if (!Held[(int)e.Key])
                {
                    Held[(int)e.Key] = true;
                    Pressed[(int)e.Key] = true;
                }

                break;
            case EventKind.KeyUp:
                if (Held[(int)e.Key])
                {
                    Held[(int)e.Key] = false;
                    Released[(int)e.Key] = true;
                }

                break;
            case EventKind.MouseMove:
                MousePosition = e.Position;
                break;
            case EventKind.Scroll:
                MousePosition = e.Position;
                MouseScrollDelta += e.Delta;
                Raise(new PointerInput(PointerInputKind.Scroll, e.PointerId, PointerButton.Left, e.Position, e.Delta));
                break;
            case EventKind.PointerDown:
                PointerDown(e.PointerId, e.Button, e.Position);
                break;
            case EventKind.PointerMove:
                PointerMove(e.PointerId, e.Position);
                break;
            case EventKind.PointerUp:
                PointerEnd(e.PointerId, e.Position, PointerInputKind.Up);
                break;
            case EventKind.PointerCancel:
                PointerEnd(e.PointerId, e.Position, PointerInputKind.Cancel);
                break;
            case EventKind.ReleaseAll:
            case EventKind.ReleaseAllAndKeys:
                while (Pointers.Count > 0)
                {
                    var p = Pointers[^1];
                    PointerEnd(p.Id, p.Position, PointerInputKind.Cancel);
                }

                if (e.Kind == EventKind.ReleaseAllAndKeys)
                {
                    for (var k = 0; k < Held.Length; k++)
                    {
                        if (Held[k])
                        {
                            Held[k] = false;
                            Released[k] = true;
                        }
                    }
                }

                break;
        }
    }

    private static void PointerDown(int id, PointerButton button, Vector2 position)
    {
        if (Find(id) >= 0)
        {
            // A second down without an up (a lost event): end the first press cleanly.
            PointerEnd(id, position, PointerInputKind.Cancel);
        }

        Pointers.Add(new PointerState(id, button, position));
        if (id < 0)
        {
            MousePosition = position;
            var b = -1 - id;
            if (b < 3)
            {
                MouseHeld[b] = true;
                MouseDown[b] = true;
            }
        }

        if (id >= 0 || id == MouseLeftId)
        {
            SetTouch(id, position, Vector2.Zero, TouchPhase.Began);
        }

        Raise(new PointerInput(PointerInputKind.Down, id, button, position, Vector2.Zero));
    }

    private static void PointerMove(int id, Vector2 position)
    {
        if (id < 0)
        {
            MousePosition = position;
        }

        var index = Find(id);
        if (index < 0)
        {
            return;
        }

        var state = Pointers[index];
        var delta = position - state.Position;
        if (delta == Vector2.Zero)
        {
            return;
        }

        Pointers[index] = state with { Position = position };
        if (id >= 0 || id == MouseLeftId)
        {
            SetTouch(id, position, delta, TouchPhase.Moved);
        }

        Raise(new PointerInput(PointerInputKind.Move, id, state.Button, position, delta));
    }

    private static void PointerEnd(int id, Vector2 position, PointerInputKind kind)
    {
        var index = Find(id);
        if (index < 0)
        {
            return;
        }

        var state = Pointers[index];
        Pointers.RemoveAt(index);
        var delta = position - state.Position;
        if (id < 0)
        {
            MousePosition = position;
            var b = -1 - id;
            if (b < 3)
            {
                MouseHeld[b] = false;
                MouseUp[b] = true;
            }
        }

        if (id >= 0 || id == MouseLeftId)
        {
            SetTouch(id, position, delta, kind == PointerInputKind.Up ? TouchPhase.Ended : TouchPhase.Canceled);
        }

        Raise(new PointerInput(kind, id, state.Button, position, delta));
    }

    private static void Raise(in PointerInput input)
    {
        for (var i = 0; i < Listeners.Count; i++)
        {
            try
            {
                Listeners[i].OnPointerInput(in input);
            }
            catch (Exception ex)
            {
                ConsoleLog.LogException(ex);
            }
        }
    }

    private static int Find(int id)
    {
        for (var i = 0; i < Pointers.Count; i++)
        {
            if (Pointers[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static void SetTouch(int id, Vector2 position, Vector2 delta, TouchPhase phase)
    {
        for (var i = 0; i < Touches.Count; i++)
        {
            if (Touches[i].FingerId == id)
            {
                var previous = Touches[i];

                // Within one frame a touch that began stays "began" and sums its moves.
                var kept = previous.Phase == TouchPhase.Began && phase == TouchPhase.Moved ? TouchPhase.Began : phase;
                Touches[i] = new Touch(id, position, previous.DeltaPosition + delta, kept);
                return;
            }
        }

        Touches.Add(new Touch(id, position, delta, phase));
    }

    // Ended touches are seen for one frame; the others become stationary until they move.
    private static void AgeTouches()
    {
        for (var i = Touches.Count - 1; i >= 0; i--)
        {
            var t = Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Touches.RemoveAt(i);
            }
            else
            {
                Touches[i] = t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Stationary };
            }
        }
    }

    private enum EventKind
    {
        KeyDown,
        KeyUp,
        MouseMove,
        PointerDown,
        PointerMove,
        PointerUp,
        PointerCancel,
        ReleaseAll,
        ReleaseAllAndKeys,
        Scroll,
    }

    private readonly record struct QueuedEvent(EventKind Kind, int PointerId, PointerButton Button, Vector2 Position, KeyCode Key, Vector2 Delta = default);

    private readonly record struct PointerState(int Id, PointerButton Button, Vector2 Position);
}
