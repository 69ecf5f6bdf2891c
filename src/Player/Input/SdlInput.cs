using System.Numerics;
using SDL;
using Tavrin.Engine;
using Tavrin.Player.Hosts;
using static SDL.SDL3;

namespace Tavrin.Player.Input;

/// <summary>
/// Hands SDL's mouse, finger and keyboard events to the engine's input queue: positions in drawable
/// pixels with the origin at the bottom left (so HiDPI windows map right), the mouse buttons as
/// pointers -1, -2, -3, fingers as pointers 0 and up (the lowest free id while they touch). SDL's
/// mouse events made up from touches, and touches made up from the mouse, are skipped so nothing
/// arrives twice. A finger the system cancels ends without a click. Losing focus, or the window being
/// hidden or minimised, releases every held key and ends every pressed pointer (their own ups may never
/// come); the pointer leaving the window ends the pointers.
/// Main thread (SDL's event loop).
/// </summary>
internal static unsafe class SdlInput
{
    private static readonly Dictionary<ulong, int> Fingers = [];

    // Buttons held as SDL reported them, including presses the engine applies only next frame.
    private static readonly bool[] Held = new bool[3];

    public static void Handle(in SDL_Event ev)
    {
        // A replay feeds the recorded input; live input would make it another run.
        if (SessionInput.Replaying)
        {
            return;
        }

        switch (ev.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (ev.motion.which != SDL_TOUCH_MOUSEID)
                {
                    var p = ToPixels(ev.motion.windowID, ev.motion.x, ev.motion.y);
                    SessionInput.MouseMove(p);
                    Engine.Input.QueueMouseMove(p);
                    for (var b = 0; b < 3; b++)
                    {
                        if (Held[b])
                        {
                            SessionInput.PointerMove(-1 - b, p);
                            Engine.Input.QueuePointerMove(-1 - b, p);
                        }
                    }
                }

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (ev.button.which != SDL_TOUCH_MOUSEID && ButtonIndex(ev.button.button) is var index and >= 0)
                {
                    var p = ToPixels(ev.button.windowID, ev.button.x, ev.button.y);
                    Held[index] = ev.button.down;
                    if (ev.button.down)
                    {
                        SessionInput.PointerDown(-1 - index, p, (PointerButton)index);
                        Engine.Input.QueuePointerDown(-1 - index, p, (PointerButton)index);
                    }
                    else
                    {
                        SessionInput.PointerUp(-1 - index, p);
                        Engine.Input.QueuePointerUp(-1 - index, p);
                    }
                }

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if (ev.wheel.which != SDL_TOUCH_MOUSEID)
                {
                    var flip = ev.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                    var delta = new Vector2(ev.wheel.x, ev.wheel.y) * flip;
                    var at = ToPixels(ev.wheel.windowID, ev.wheel.mouse_x, ev.wheel.mouse_y);
                    SessionInput.Scroll(delta, at);
                    Engine.Input.QueueScroll(delta, at);
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                {
                    var id = FreeFingerId();
                    Fingers[(ulong)ev.tfinger.fingerID] = id;
                    var at = FingerPixels(ev.tfinger.windowID, ev.tfinger.x, ev.tfinger.y);
                    SessionInput.PointerDown(id, at, PointerButton.Touch);
                    Engine.Input.QueuePointerDown(id, at, PointerButton.Touch);
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID && Fingers.TryGetValue((ulong)ev.tfinger.fingerID, out var moving))
                {
                    var at = FingerPixels(ev.tfinger.windowID, ev.tfinger.x, ev.tfinger.y);
                    SessionInput.PointerMove(moving, at);
                    Engine.Input.QueuePointerMove(moving, at);
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID && Fingers.Remove((ulong)ev.tfinger.fingerID, out var lifted))
                {
                    var at = FingerPixels(ev.tfinger.windowID, ev.tfinger.x, ev.tfinger.y);
                    SessionInput.PointerUp(lifted, at);
                    Engine.Input.QueuePointerUp(lifted, at);
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID && Fingers.Remove((ulong)ev.tfinger.fingerID, out var cancelled))
                {
                    var at = FingerPixels(ev.tfinger.windowID, ev.tfinger.x, ev.tfinger.y);
                    SessionInput.PointerCancel(cancelled, at);
                    Engine.Input.QueuePointerCancel(cancelled, at);
                }

                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                if (!ev.key.repeat)
                {
                    var key = KeyMap.From(ev.key.key);
                    if (key != KeyCode.None)
                    {
                        SessionInput.Key(key, ev.key.down);
                    }

                    Engine.Input.QueueKey(key, ev.key.down);
                }

                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                ReleaseAll(keys: true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                ReleaseAll(keys: false);
                break;
            default:
                break;
        }
    }

    private static void ReleaseAll(bool keys)
    {
        Array.Clear(Held);
        Fingers.Clear();
        SessionInput.ReleaseAll(keys);
        Engine.Input.QueueReleaseAll(keys);
    }

    private static int ButtonIndex(byte button) => button switch
    {
        (byte)SDL_BUTTON_LEFT => 0,
        (byte)SDL_BUTTON_RIGHT => 1,
        (byte)SDL_BUTTON_MIDDLE => 2,
        _ => -1,
    };

    private static int FreeFingerId()
    {
        for (var id = 0; ; id++)
        {
            if (!Fingers.ContainsValue(id))
            {
                return id;
            }
        }
    }

    // Mouse positions are window points from the top left; the engine wants drawable pixels from the bottom left.
    private static Vector2 ToPixels(SDL_WindowID windowId, float x, float y)
    {
        var window = SDL_GetWindowFromID(windowId);
        if (window == null)
        {
            return new Vector2(x, y);
        }

        int w, h, pw, ph;
        SDL_GetWindowSize(window, &w, &h);
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        var sx = w > 0 ? pw / (float)w : 1f;
        var sy = h > 0 ? ph / (float)h : 1f;
        return new Vector2(x * sx, ph - (y * sy));
    }

    // Finger positions are fractions of the window.
    private static Vector2 FingerPixels(SDL_WindowID windowId, float x, float y)
    {
        var window = SDL_GetWindowFromID(windowId);
        int pw = 1, ph = 1;
        if (window != null)
        {
            SDL_GetWindowSizeInPixels(window, &pw, &ph);
        }

        return new Vector2(x * pw, ph - (y * ph));
    }
}
