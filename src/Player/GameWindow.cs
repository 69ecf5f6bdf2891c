using SDL;
using Silk.NET.OpenGL;
using Tavrin.Engine.Rendering.OpenGL;
using static SDL.SDL3;

namespace Tavrin.Player;

/// <summary>
/// The player's window: the shared SDL + OpenGL bootstrap (<see cref="GLWindow"/>) and the player's event
/// loop. Headless uses SDL's offscreen driver (EGL on Mesa), which renders the same way without a display.
/// Main thread only.
/// </summary>
internal sealed unsafe class GameWindow : IDisposable
{
    private readonly GLWindow window;

    private GameWindow(GLWindow window) => this.window = window;

    public GL Gl => window.Gl;

    /// <summary>The largest width or height in pixels the device can render a frame at.</summary>
    public int MaxDrawableSize => window.MaxDrawableSize;

    /// <summary>Pixels of the drawable, which differ from the window size on high-density displays.</summary>
    public (int Width, int Height) DrawableSize => window.DrawableSize;

    public (int Width, int Height) WindowSize => window.WindowSize;

    /// <exception cref="WindowStartException">The window or its context could not be opened.</exception>
    public static GameWindow Open(string title, int width, int height, bool headless) => new(GLWindow.Open(new GLWindowSettings
    {
        Title = title,
        Width = width,
        Height = height,
        Offscreen = headless,
        VSync = !headless,
    }));

    /// <summary>Handles every pending event; returns false once the window should close.</summary>
    public bool PumpEvents(IWindowEvents sink, bool wait)
    {
        SDL_Event ev;
        var open = true;
        if (wait && SDL_WaitEventTimeout(&ev, 100))
        {
            open &= Handle(ev, sink);
        }

        while (SDL_PollEvent(&ev))
        {
            open &= Handle(ev, sink);
        }

        return open;
    }

    public void Present() => window.Present();

    public void Dispose() => window.Dispose();

    private static bool Handle(SDL_Event ev, IWindowEvents sink)
    {
        Input.SdlInput.Handle(ev);
        switch (ev.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                return false;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                sink.FocusChanged(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                sink.FocusChanged(false);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                sink.PauseChanged(true);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                sink.PauseChanged(false);
                break;
            default:
                break;
        }

        return true;
    }
}

/// <summary>Window events that matter to the app.</summary>
internal interface IWindowEvents
{
    void FocusChanged(bool hasFocus);

    void PauseChanged(bool paused);
}
