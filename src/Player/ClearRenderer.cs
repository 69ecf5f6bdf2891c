using Silk.NET.OpenGL;
using Tavrin.Engine;

namespace Tavrin.Player;

/// <summary>Clears the drawable each frame; stands in while no render pipeline is attached.</summary>
internal sealed class ClearRenderer(GameWindow window) : IFrameRenderer
{
    public void RenderFrame()
    {
        var gl = window.Gl;
        var (width, height) = window.DrawableSize;
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.ClearColor(0.08f, 0.09f, 0.11f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
    }
}
