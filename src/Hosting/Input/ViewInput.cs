using System.Numerics;
using Tavrin.Engine;

namespace Tavrin.Hosting.Input;

/// <summary>
/// Input from the host, in the view's coordinates as hosts use them: from the top left, in the host's units
/// (the pixel scale turns them into view pixels). Pointer ids -1, -2 and -3 are the mouse's left, right and
/// middle buttons; any other id is a finger, which the engine numbers from 0 (the lowest free number while
/// it touches). Events reach the engine's input queue, and through it the UI, in the order given. A finger
/// the system cancels ends without a click. Main thread.
/// </summary>
public sealed class ViewInput
{
    private readonly Dictionary<long, int> fingers = [];
    private readonly bool[] held = new bool[3];
    private Vector2 scale = Vector2.One;
    private int viewHeight = 1;

    internal ViewInput()
    {
    }

    /// <summary>Sees each event as the engine gets it.</summary>
    public IInputObserver? Observer { get; set; }

    /// <summary>While true, events are dropped (a replay feeds the engine's queue itself).</summary>
    public bool Ignored { get; set; }

    public void PointerDown(long id, float x, float y)
    {
        if (Ignored)
        {
            return;
        }

        var p = ToPixels(x, y);
        if (MouseIndex(id) is var index and >= 0)
        {
            held[index] = true;
            Observer?.PointerDown(-1 - index, p, (PointerButton)index);
            Engine.Input.QueuePointerDown(-1 - index, p, (PointerButton)index);
            return;
        }

        if (fingers.ContainsKey(id))
        {
            return;
        }

        var finger = FreeFingerId();
        fingers[id] = finger;
        Observer?.PointerDown(finger, p, PointerButton.Touch);
        Engine.Input.QueuePointerDown(finger, p, PointerButton.Touch);
    }

    public void PointerMove(long id, float x, float y)
    {
        if (Ignored)
        {
            return;
        }

        if (MouseIndex(id) >= 0)
        {
            MouseMove(x, y);
        }
        else if (fingers.TryGetValue(id, out var finger))
        {
            var p = ToPixels(x, y);
            Observer?.PointerMove(finger, p);
            Engine.Input.QueuePointerMove(finger, p);
        }
    }

    public void PointerUp(long id, float x, float y)
    {
        if (Ignored)
        {
            return;
        }

        var p = ToPixels(x, y);
        if (MouseIndex(id) is var index and >= 0)
        {
            held[index] = false;
            Observer?.PointerUp(-1 - index, p);
            Engine.Input.QueuePointerUp(-1 - index, p);
        }
        else if (fingers.Remove(id, out var finger))
        {
            Observer?.PointerUp(finger, p);
            Engine.Input.QueuePointerUp(finger, p);
        }
    }

    /// <summary>The system called the press off: it ends without a click.</summary>
    public void PointerCancel(long id, float x, float y)
    {
        if (Ignored)
        {
            return;
        }

        var p = ToPixels(x, y);
        if (MouseIndex(id) is var index and >= 0)
        {
            held[index] = false;
            Observer?.PointerCancel(-1 - index, p);
            Engine.Input.QueuePointerCancel(-1 - index, p);
        }
        else if (fingers.Remove(id, out var finger))
        {
            Observer?.PointerCancel(finger, p);
            Engine.Input.QueuePointerCancel(finger, p);
        }
    }

    /// <summary>The mouse moved, pressed or not; its pressed buttons move with it.</summary>
    public void MouseMove(float x, float y)
    {
        if (Ignored)
        {
            return;
        }

        var p = ToPixels(x, y);
        Observer?.MouseMove(p);
        Engine.Input.QueueMouseMove(p);
        for (var b = 0; b < held.Length; b++)
        {
            if (held[b])
            {
                Observer?.PointerMove(-1 - b, p);
                Engine.Input.QueuePointerMove(-1 - b, p);
            }
        }
    }

    /// <summary>The wheel turned by (<paramref name="deltaX"/>, <paramref name="deltaY"/>) notches, up positive, with the mouse at (x, y).</summary>
    public void Wheel(float deltaX, float deltaY, float x, float y)
    {
        if (Ignored)
        {
            return;
        }

        var delta = new Vector2(deltaX, deltaY);
        var at = ToPixels(x, y);
        Observer?.Scroll(delta, at);
        Engine.Input.QueueScroll(delta, at);
    }

    public void Key(KeyCode key, bool down)
    {
        if (Ignored)
        {
            return;
        }

        if (key != KeyCode.None)
        {
            Observer?.Key(key, down);
        }

        Engine.Input.QueueKey(key, down);
    }

    /// <summary>
    /// Ends every pressed pointer, and with <paramref name="keys"/> releases every held key: their own ups
    /// may never come (focus lost, the view hidden, the pointer gone).
    /// </summary>
    public void ReleaseAll(bool keys)
    {
        if (Ignored)
        {
            return;
        }

        Array.Clear(held);
        fingers.Clear();
        Observer?.ReleaseAll(keys);
        Engine.Input.QueueReleaseAll(keys);
    }

    internal void SetGeometry(Vector2 pixelScale, int heightInPixels)
    {
        scale = pixelScale;
        viewHeight = heightInPixels;
    }

    internal void Clear()
    {
        Array.Clear(held);
        fingers.Clear();
    }

    private static int MouseIndex(long id) => id is >= -3 and <= -1 ? (int)(-1 - id) : -1;

    private Vector2 ToPixels(float x, float y) => new(x * scale.X, viewHeight - (y * scale.Y));

    private int FreeFingerId()
    {
        for (var id = 0; ; id++)
        {
            if (!fingers.ContainsValue(id))
            {
                return id;
            }
        }
    }
}
