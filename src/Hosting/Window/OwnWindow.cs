using SDL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering.OpenGL;
using Tavrin.Hosting.Input;
using static SDL.SDL3;

namespace Tavrin.Hosting.Window;

/// <summary>
/// The window the library opens when the host brings no context of its own: the shared SDL + OpenGL
/// bootstrap (<see cref="GLWindow"/>) and its event loop. Headless uses SDL's offscreen driver (EGL on
/// Mesa), which renders the same way without a display. Main thread.
/// </summary>
internal sealed unsafe class OwnWindow : IDisposable
{
    private readonly GLWindow window;

    private OwnWindow(GLWindow window) => this.window = window;

    public GLWindow Window => window;

    /// <exception cref="WindowStartException">The window or its context could not be opened.</exception>
    public static OwnWindow Open(TavrinViewOptions options) => new(GLWindow.Open(new GLWindowSettings
    {
        Title = options.WindowTitle,
        Width = options.Width,
        Height = options.Height,
        Offscreen = options.Headless,
        VSync = options.VSync,
    }));

    /// <summary>Handles every pending event, waiting up to a tenth of a second for one when <paramref name="wait"/>; false once the window should close.</summary>
    public bool PumpEvents(ViewInput input, bool wait)
    {
        SDL_Event ev;
        var open = true;
        if (wait && SDL_WaitEventTimeout(&ev, 100))
        {
            open &= Handle(ev, input);
        }

        while (SDL_PollEvent(&ev))
        {
            open &= Handle(ev, input);
        }

        return open;
    }

    public void Present() => window.Present();

    public void Dispose() => window.Dispose();

    private static bool Handle(in SDL_Event ev, ViewInput input)
    {
        SdlInput.Handle(ev, input);
        switch (ev.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                return false;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                EngineLoop.NotifyFocus(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                EngineLoop.NotifyFocus(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                EngineLoop.NotifyPause(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                EngineLoop.NotifyPause(false);
                break;
            default:
                break;
        }

        return true;
    }
}
