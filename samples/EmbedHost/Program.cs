using System.Globalization;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace EmbedHost;

/// <summary>
/// A desktop app with a 3D view in it: its own SDL window and GL context, its own panel on the left, and
/// the Tavrin view filling the rest, drawn from the texture the module renders into.
/// </summary>
internal static unsafe class Program
{
    private static int Main(string[] args)
    {
        if (HostOptions.Parse(args, out var error) is not { } options)
        {
            Console.Error.WriteLine("embed-host: " + error);
            return 2;
        }

        if (options.Headless)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        }

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine("embed-host: SDL could not start: " + SDL_GetError());
            return 1;
        }

        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        var window = SDL_CreateWindow("Tavrin embedded", options.Width, options.Height, flags);
        var context = window == null ? null : SDL_GL_CreateContext(window);
        if (context == null)
        {
            Console.Error.WriteLine("embed-host: no OpenGL 3.3 core window: " + SDL_GetError());
            SDL_Quit();
            return 1;
        }

        SDL_GL_MakeCurrent(window, context);
        SDL_GL_SetSwapInterval(options.Headless ? 0 : 1);
        var gl = GL.GetApi(name => (nint)SDL_GL_GetProcAddress(name));
        try
        {
            using var app = new App(gl, window, context, options);
            return app.Run();
        }
        finally
        {
            SDL_GL_DestroyContext(context);
            SDL_DestroyWindow(window);
            SDL_Quit();
        }
    }
}

/// <summary>What the command line asked for (the same options as the player's where they mean the same).</summary>
internal sealed record HostOptions
{
    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDir { get; init; }

    public string? CacheDir { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The live inspector's port (0: a free one); null runs without it.</summary>
    public int? Inspect { get; init; }

    /// <summary>A content folder to play as it changes, built into the cache directory; null plays the package.</summary>
    public string? Watch { get; init; }

    /// <summary>The game assemblies a watched content folder's definition names; null takes the demo's beside the app.</summary>
    public string? Assemblies { get; init; }

    public static HostOptions? Parse(string[] args, out string? error)
    {
        var options = new HostOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }

            if (i + 1 >= args.Length)
            {
                error = name + " needs a value";
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--frames" when Positive(value) is { } n:
                    options = options with { Frames = n };
                    break;
                case "--width" when Positive(value) is { } w && w > 240:
                    options = options with { Width = w };
                    break;
                case "--height" when Positive(value) is { } h:
                    options = options with { Height = h };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = value };
                    break;
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--cache-dir":
                    options = options with { CacheDir = value };
                    break;
                case "--watch":
                    options = options with { Watch = value };
                    break;
                case "--assemblies":
                    options = options with { Assemblies = value };
                    break;
                case "--inspect" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options = options with { Inspect = port };
                    break;
                default:
                    error = "unknown option or bad value: " + name + " " + value;
                    return null;
            }
        }

        return options;
    }

    private static int? Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
}
