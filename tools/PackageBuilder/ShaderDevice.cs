using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>
/// The offscreen GL context the checks compile shaders on, opened by the engine's own window start-up as
/// the tests do; where none can be made, <see cref="Unavailable"/> says why.
/// </summary>
sealed class ShaderDevice : IDisposable
{
    readonly GLWindow? _window;

    ShaderDevice(GLWindow? window, GLDevice? device, string? unavailable)
    {
        _window = window;
        Device = device;
        Unavailable = unavailable;
    }

    public GLDevice? Device { get; }

    public string? Unavailable { get; }

    public static ShaderDevice Open()
    {
        GLWindow window;
        try
        {
            window = GLWindow.Open(new GLWindowSettings { Title = "PackageBuilder", Width = 16, Height = 16, Offscreen = true });
        }
        catch (Exception e) when (e is WindowStartException or DllNotFoundException)
        {
            return new ShaderDevice(null, null, e.Message);
        }

        return new ShaderDevice(window, GLDevice.Create(window.Gl), null);
    }

    public void Dispose()
    {
        Device?.Dispose();
        _window?.Dispose();
    }
}
