using System.Numerics;
using SDL;
using Tavrin.Hosting.Input;
using static SDL.SDL3;

namespace Tavrin.Hosting.Window;

/// <summary>
/// The own window's input: SDL's mouse, finger and keyboard events handed to the view's input as a host
/// would hand them (window units from the top left; the mouse buttons as pointers -1, -2, -3). SDL's mouse
/// events made up from touches, and touches made up from the mouse, are skipped so nothing arrives twice.
/// Losing focus, or the window being hidden or minimised, releases every held key and ends every pressed
/// pointer; the pointer leaving the window ends the pointers. Main thread (SDL's event loop).
/// </summary>
internal static unsafe class SdlInput
{
    public static void Handle(in SDL_Event ev, ViewInput input)
    {
        var (windowWidth, windowHeight) = Measure(ev, input);
        switch (ev.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (ev.motion.which != SDL_TOUCH_MOUSEID)
                {
                    input.MouseMove(ev.motion.x, ev.motion.y);
                }

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (ev.button.which != SDL_TOUCH_MOUSEID && ButtonIndex(ev.button.button) is var index and >= 0)
                {
                    if (ev.button.down)
                    {
                        input.PointerDown(-1 - index, ev.button.x, ev.button.y);
                    }
                    else
                    {
                        input.PointerUp(-1 - index, ev.button.x, ev.button.y);
                    }
                }

                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                if (ev.wheel.which != SDL_TOUCH_MOUSEID)
                {
                    var flip = ev.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                    input.Wheel(ev.wheel.x * flip, ev.wheel.y * flip, ev.wheel.mouse_x, ev.wheel.mouse_y);
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                {
                    input.PointerDown(FingerId(ev.tfinger.fingerID), ev.tfinger.x * windowWidth, ev.tfinger.y * windowHeight);
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                {
                    input.PointerMove(FingerId(ev.tfinger.fingerID), ev.tfinger.x * windowWidth, ev.tfinger.y * windowHeight);
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                {
                    input.PointerUp(FingerId(ev.tfinger.fingerID), ev.tfinger.x * windowWidth, ev.tfinger.y * windowHeight);
                }

                break;
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if (ev.tfinger.touchID != SDL_MOUSE_TOUCHID)
                {
                    input.PointerCancel(FingerId(ev.tfinger.fingerID), ev.tfinger.x * windowWidth, ev.tfinger.y * windowHeight);
                }

                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                if (!ev.key.repeat)
                {
                    input.Key(KeyMap.From(ev.key.key), ev.key.down);
                }

                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
            case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                input.ReleaseAll(keys: true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                input.ReleaseAll(keys: false);
                break;
            default:
                break;
        }
    }

    // Window units to drawable pixels, per event: the window an event names may have changed size since the last.
    private static (float Width, float Height) Measure(in SDL_Event ev, ViewInput input)
    {
        var windowId = ev.Type switch
        {
            SDL_EventType.SDL_EVENT_MOUSE_MOTION => ev.motion.windowID,
            SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP => ev.button.windowID,
            SDL_EventType.SDL_EVENT_MOUSE_WHEEL => ev.wheel.windowID,
            SDL_EventType.SDL_EVENT_FINGER_DOWN or SDL_EventType.SDL_EVENT_FINGER_MOTION
                or SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED => ev.tfinger.windowID,
            _ => (SDL_WindowID)0,
        };
        var window = windowId == 0 ? null : SDL_GetWindowFromID(windowId);
        if (window == null)
        {
            return (1f, 1f);
        }

        int w, h, pw, ph;
        SDL_GetWindowSize(window, &w, &h);
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        input.SetGeometry(new Vector2(w > 0 ? pw / (float)w : 1f, h > 0 ? ph / (float)h : 1f), ph);
        return (w, h);
    }

    private static int ButtonIndex(byte button) => button switch
    {
        (byte)SDL_BUTTON_LEFT => 0,
        (byte)SDL_BUTTON_RIGHT => 1,
        (byte)SDL_BUTTON_MIDDLE => 2,
        _ => -1,
    };

    // Finger ids are the system's; the three the mouse uses are moved out of the way.
    private static long FingerId(SDL_FingerID finger)
    {
        var id = (long)(ulong)finger;
        return id is >= -3 and <= -1 ? id - 3 : id;
    }
}
