using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Tavrin.Engine.Rendering.OpenGL;

/// <summary>
/// The one place that opens an SDL window with its OpenGL 3.3 core context: the player, the rendering
/// tests and the benchmarks all render on a context made here. Owns SDL's video subsystem while open.
/// Main thread (the thread that opened it).
/// </summary>
public sealed unsafe class GLWindow : IDisposable
{
    private SDL_Window* window;
    private SDL_GLContextState* context;

    private GLWindow(SDL_Window* window, SDL_GLContextState* context, GL gl)
    {
        this.window = window;
        this.context = context;
        Gl = gl;
        gl.GetInteger(GetPName.MaxTextureSize, out int texture);
        gl.GetInteger(GetPName.MaxRenderbufferSize, out int renderbuffer);
        Span<int> viewport = stackalloc int[2];
        gl.GetInteger(GetPName.MaxViewportDims, viewport);
        MaxDrawableSize = Math.Min(Math.Min(texture, renderbuffer), Math.Min(viewport[0], viewport[1]));
    }

    public GL Gl { get; }

    /// <summary>SDL's id of the window, which its events carry.</summary>
    public uint WindowId => (uint)SDL_GetWindowID(window);

    /// <summary>
    /// The largest width or height, in pixels, the context can render a frame at: the smallest of its
    /// texture, render-buffer and viewport limits (frames go through render targets of screen size).
    /// </summary>
    public int MaxDrawableSize { get; }

    /// <summary>Pixels of the drawable, which differ from the window size on high-density displays.</summary>
    public (int Width, int Height) DrawableSize
    {
        get
        {
            int width, height;
            SDL_GetWindowSizeInPixels(window, &width, &height);
            return (width, height);
        }
    }

    public (int Width, int Height) WindowSize
    {
        get
        {
            int width, height;
            SDL_GetWindowSize(window, &width, &height);
            return (width, height);
        }
    }

    /// <summary>Opens the window and makes its context current on this thread.</summary>
    /// <exception cref="WindowStartException">SDL or the context could not start.</exception>
    public static GLWindow Open(GLWindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Offscreen)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        }

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new WindowStartException("SDL could not start its video subsystem: " + SDL_GetError()) { NoVideoDevice = true };
        }

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, settings.Debug ? (int)SDL_GLContextFlag.SDL_GL_CONTEXT_DEBUG_FLAG : 0);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var window = SDL_CreateWindow(settings.Title, settings.Width, settings.Height, flags);
        if (window == null)
        {
            var error = SDL_GetError();
            SDL_Quit();
            throw new WindowStartException("SDL could not open the window: " + error);
        }

        var context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            var error = SDL_GetError();
            SDL_DestroyWindow(window);
            SDL_Quit();
            throw new WindowStartException("SDL could not create an OpenGL 3.3 core context: " + error);
        }

        SDL_GL_MakeCurrent(window, context);
        SDL_GL_SetSwapInterval(settings.VSync ? 1 : 0);
        return new GLWindow(window, context, GL.GetApi(name => (nint)SDL_GL_GetProcAddress(name)));
    }

    /// <summary>Looks up a GL entry point of the context.</summary>
    public static nint GetProcAddress(string name) => (nint)SDL_GL_GetProcAddress(name);

    public void Present() => SDL_GL_SwapWindow(window);

    /// <summary>Makes the window's context current on this thread.</summary>
    public void MakeCurrent() => SDL_GL_MakeCurrent(window, context);

    public void Dispose()
    {
        if (context != null)
        {
            SDL_GL_DestroyContext(context);
            context = null;
        }

        if (window != null)
        {
            SDL_DestroyWindow(window);
            window = null;
            SDL_Quit();
        }
    }
}
