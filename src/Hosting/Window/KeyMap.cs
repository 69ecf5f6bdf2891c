/*
 * Turns an SDL key code into the engine's KeyCode, by offset for letters, digits and F1 to F12 and
 * by a table for the other keys; SdlInput passes the result on for presses and releases alike.
 */
using SDL;
using Tavrin.Engine;

namespace Tavrin.Hosting.Window;

/// <summary>SDL key codes to the engine's keys; keys the engine does not name map to none.</summary>
internal static class KeyMap
{
    public static KeyCode From(SDL_Keycode key)
    {
        var code = (uint)key;
        // Letter key codes are lowercase ASCII, so 'c' (99) lands 99 - 97 = 2 past KeyCode.A; the
        // engine's letters must stay consecutive.
        if (code is >= 'a' and <= 'z')
        {
            return KeyCode.A + (int)(code - 'a');
        }

        // Keypad digits have SDL codes outside this range and end as None.
        if (code is >= '0' and <= '9')
        {
            return KeyCode.Alpha0 + (int)(code - '0');
        }

        // F5 becomes F1 + 4, while F13 and up fall through to None.
        return key switch
        {
            SDL_Keycode.SDLK_SPACE => KeyCode.Space,
            SDL_Keycode.SDLK_RETURN => KeyCode.Return,
            SDL_Keycode.SDLK_ESCAPE => KeyCode.Escape,
            SDL_Keycode.SDLK_TAB => KeyCode.Tab,
            SDL_Keycode.SDLK_BACKSPACE => KeyCode.Backspace,
            SDL_Keycode.SDLK_DELETE => KeyCode.Delete,
            SDL_Keycode.SDLK_LEFT => KeyCode.LeftArrow,
            SDL_Keycode.SDLK_RIGHT => KeyCode.RightArrow,
            SDL_Keycode.SDLK_UP => KeyCode.UpArrow,
            SDL_Keycode.SDLK_DOWN => KeyCode.DownArrow,
            SDL_Keycode.SDLK_LSHIFT => KeyCode.LeftShift,
            SDL_Keycode.SDLK_RSHIFT => KeyCode.RightShift,
            SDL_Keycode.SDLK_LCTRL => KeyCode.LeftControl,
            SDL_Keycode.SDLK_RCTRL => KeyCode.RightControl,
            SDL_Keycode.SDLK_LALT => KeyCode.LeftAlt,
            SDL_Keycode.SDLK_RALT => KeyCode.RightAlt,
            >= SDL_Keycode.SDLK_F1 and <= SDL_Keycode.SDLK_F12 => KeyCode.F1 + (int)(key - SDL_Keycode.SDLK_F1),
            _ => KeyCode.None,
        };
    }
}
