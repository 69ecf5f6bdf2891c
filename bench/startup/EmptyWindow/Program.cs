/*
 * Serves as a minimal baseline for startup: SDL, a window, a context and one swap, with no engine
 * code in between. It exits with 0 after the frame, or with 1 and SDL's error text when a step
 * fails.
 */
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Tavrin.Bench.Startup;

/// <summary>
/// Opens a window with an OpenGL 3.3 core context the way the player does, clears and presents one frame,
/// writes "first frame" to standard error and quits. "--headless" uses SDL's offscreen driver.
/// </summary>
internal static unsafe class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--headless"))
        {
            // The hint has to precede SDL_Init, which is where the video driver is chosen.
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        }

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine("SDL_Init failed: " + SDL_GetError());
            return 1;
        }

        // Context attributes only affect windows and contexts created afterwards, so they are set
        // before both.
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        var window = SDL_CreateWindow("empty", 1280, 720, SDL_WindowFlags.SDL_WINDOW_OPENGL);
        // A failed window skips context creation and leaves null here, so the single check below
        // covers both failures.
        var context = window == null ? null : SDL_GL_CreateContext(window);
        if (context == null)
        {
            Console.Error.WriteLine("no window or context: " + SDL_GetError());
            return 1;
        }

        var gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        gl.ClearColor(0f, 0f, 0f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        // With double buffering the clear lands in the back buffer and reaches the window only
        // through this swap.
        SDL_GL_SwapWindow(window);
        Console.Error.WriteLine("first frame");
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }
}
