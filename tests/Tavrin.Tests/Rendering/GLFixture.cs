using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>
/// One offscreen window for every rendering test, opened by the player's own bootstrap, so tests render
/// on the context the player renders on (as a debug context, so GL errors are reported where they happen).
/// </summary>
public sealed class GLFixture : IDisposable
{
    private readonly GLWindow window;

    public GLFixture()
    {
        window = GLWindow.Open(new GLWindowSettings { Title = "tests", Width = 128, Height = 96, Offscreen = true, Debug = true });
        Device = GLDevice.Create(window.Gl);
        Graphics.SetDevice(Device);
    }

    public GLDevice Device { get; }

    /// <summary>The context's API, for tests that act as a host drawing with it.</summary>
    public Silk.NET.OpenGL.GL Api => window.Gl;

    /// <summary>Makes the fixture's context current again and its device the owner of it, after other code used it.</summary>
    public void Reclaim()
    {
        window.MakeCurrent();
        Device.ClaimDebugOutput();
        Device.ResumeAfterOthers();
        Graphics.SetDevice(Device);
    }

    /// <summary>The context as a host would hand it to the hosting library.</summary>
    public Tavrin.Hosting.HostGLContext AsHostContext() => new(GLWindow.GetProcAddress, window.MakeCurrent);

    /// <summary>The id that SDL events for the fixture's window carry.</summary>
    public SDL.SDL_WindowID WindowId => (SDL.SDL_WindowID)window.WindowId;

    public void Dispose()
    {
        Graphics.SetDevice(null);
        Device.Dispose();
        window.Dispose();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GLCollection : ICollectionFixture<GLFixture>
{
    public const string Name = "GL";
}
