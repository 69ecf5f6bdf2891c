using System.Runtime.InteropServices;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Tavrin.Player;

/// <summary>
/// The SDL window with its OpenGL 3.3 core context. Headless uses SDL's offscreen driver (EGL on Mesa),
/// which renders the same way without a display. Main thread only.
/// </summary>
internal sealed unsafe class GameWindow : IDisposable
{
    private SDL_Window* _window;
    private SDL_GLContextState* _context;

    private GameWindow(SDL_Window* window, SDL_GLContextState* context, GL gl)
    {
        _window = window;
        _context = context;
        Gl = gl;
    }

    public GL Gl { get; }

    /// <summary>Pixels of the drawable, which differ from the window size on high-density displays.</summary>
    public (int Width, int Height) DrawableSize
    {
        get
        {
            int width, height;
            SDL_GetWindowSizeInPixels(_window, &width, &height);
            return (width, height);
        }
    }

    public (int Width, int Height) WindowSize
    {
        get
        {
            int width, height;
            SDL_GetWindowSize(_window, &width, &height);
            return (width, height);
        }
    }

    public static GameWindow Open(string title, int width, int height, bool headless)
    {
        if (headless)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        }

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new InvalidOperationException("SDL could not start its video subsystem: " + SDL_GetError());
        }

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var window = SDL_CreateWindow(title, width, height, flags);
        if (window == null)
        {
            var error = SDL_GetError();
            SDL_Quit();
            throw new InvalidOperationException("SDL could not open the window: " + error);
        }

        var context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            var error = SDL_GetError();
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw new InvalidOperationException("SDL could not create an OpenGL 3.3 core context: " + error);
        }

        SDL_GL_MakeCurrent(window, context);
        SDL_GL_SetSwapInterval(headless ? 0 : 1);
        var gl = GL.GetApi(name => (nint)SDL_GL_GetProcAddress(name));
        return new GameWindow(window, context, gl);
    }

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

    public void Present() => SDL_GL_SwapWindow(_window);

    public void Dispose()
    {
        if (_context != null)
        {
            SDL_GL_DestroyContext(_context);
            _context = null;
        }

        if (_window != null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
            SDL_Quit();
        }
    }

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
