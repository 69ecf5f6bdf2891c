using SDL;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;
using Xunit;
using static SDL.SDL3;

namespace Tavrin.Tests.Rendering;

/// <summary>One offscreen SDL window with a debug OpenGL context for every rendering test.</summary>
public sealed unsafe class GLFixture : IDisposable
{
    private SDL_Window* window;
    private SDL_GLContextState* context;

    public GLFixture()
    {
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            throw new InvalidOperationException("SDL video: " + SDL_GetError());
        }

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, (int)SDL_GLContextFlag.SDL_GL_CONTEXT_DEBUG_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        window = SDL_CreateWindow("tests", 128, 96, SDL_WindowFlags.SDL_WINDOW_OPENGL);
        if (window == null)
        {
            throw new InvalidOperationException("SDL window: " + SDL_GetError());
        }

        context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            throw new InvalidOperationException("GL context: " + SDL_GetError());
        }

        SDL_GL_MakeCurrent(window, context);
        Device = GLDevice.Create(name => (nint)SDL_GL_GetProcAddress(name));
        Graphics.SetDevice(Device);
    }

    public GLDevice Device { get; }

    /// <summary>The id that SDL events for the fixture's window carry.</summary>
    public SDL_WindowID WindowId => SDL_GetWindowID(window);

    public void Dispose()
    {
        Graphics.SetDevice(null);
        Device.Dispose();
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        context = null;
        window = null;
        SDL_Quit();
    }
}

[CollectionDefinition(Name)]
public sealed class GLCollection : ICollectionFixture<GLFixture>
{
    public const string Name = "GL";
}
