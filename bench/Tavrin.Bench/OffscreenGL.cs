using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;

namespace Tavrin.Bench;

/// <summary>An offscreen window with the player's GL context (<see cref="GLWindow"/>), a fresh engine world and the GL device.</summary>
internal sealed class OffscreenGL : IDisposable
{
    private readonly GLWindow window;

    public OffscreenGL(int width, int height)
    {
        // The player's own bootstrap, so frames are measured on the context the player renders on.
        window = GLWindow.Open(new GLWindowSettings { Title = "bench", Width = width, Height = height, Offscreen = true });
        Gl = window.Gl;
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
        window.Dispose();
    }
}
