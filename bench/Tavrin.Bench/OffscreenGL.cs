using SDL;
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;
using static SDL.SDL3;

namespace Tavrin.Bench;

/// <summary>An offscreen SDL window with a GL 3.3 core context, a fresh engine world and the GL device.</summary>
internal sealed unsafe class OffscreenGL : IDisposable
{
    private SDL_Window* window;
    private SDL_GLContextState* context;

    public OffscreenGL(int width, int height)
    {
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        window = SDL_CreateWindow("bench", width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL);
        context = SDL_GL_CreateContext(window);
        SDL_GL_MakeCurrent(window, context);
        Gl = GL.GetApi(name => (nint)SDL_GL_GetProcAddress(name));
        Device = GLDevice.Create(Gl);
        ConsoleLog.Output = null;
        BenchReset.All();
        Screen.SetSize(width, height);
    }

    public GL Gl { get; }

    public GLDevice Device { get; }

    /// <summary>The demo package's content folder, found above the running benchmark.</summary>
    public static string DemoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "Demo", "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("samples/Demo/content is not above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        BenchReset.All();
        Device.Dispose();
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        context = null;
        window = null;
        SDL_Quit();
    }
}
