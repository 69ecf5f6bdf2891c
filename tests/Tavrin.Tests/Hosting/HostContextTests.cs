/*
 * Checks that a view draws correctly into a texture owned by the host, in a GL context that both
 * share. One test renders a frame, upsets the GL state as a host might, renders again and expects
 * identical bytes. The other swaps in a texture of twice the size and checks the next frame.
 * BuildScene needs a started view and supplies a blue background with a patterned shape in the
 * middle.
 */
using System.Numerics;
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Hosting;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Hosting;

public sealed class HostContextTests(GLFixture fixture) : HostedTest(fixture)
{
    [Fact]
    public void The_host_texture_receives_the_frame_and_host_state_changed_between_frames_leaves_it_unchanged()
    {
        var view = Start();
        BuildScene();
        var before = RenderAndRead(view);
        Assert.Equal(Color(0, 0, 255), Pixel(before, 2, 2));
        // Guards the comparison below: if the shape were not drawn, two plain blue frames would
        // also be equal.
        Assert.NotEqual(Pixel(before, 2, 2), Pixel(before, Width / 2, Height / 2));

        // The host draws with the context between frames and leaves its own state behind.
        Api.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        var hostProgram = Api.CreateProgram();
        var hostVao = Api.GenVertexArray();
        Api.UseProgram(hostProgram);
        Api.BindVertexArray(hostVao);
        Api.Enable(EnableCap.Blend);
        Api.BlendFunc(BlendingFactor.Zero, BlendingFactor.One);
        // Left in force, this would reject every fragment that is depth-tested.
        Api.DepthFunc(DepthFunction.Never);
        Api.DepthMask(false);
        Api.Disable(EnableCap.DepthTest);
        Api.Viewport(0, 0, 3, 3);
        Api.Enable(EnableCap.ScissorTest);
        // A scissor of one pixel would confine both clearing and drawing to the corner.
        Api.Scissor(0, 0, 1, 1);
        // With blue writes off, the background could not be cleared to blue.
        Api.ColorMask(false, true, false, true);
        Api.PixelStore(PixelStoreParameter.UnpackAlignment, 8);
        Api.ActiveTexture(TextureUnit.Texture5);

        var after = RenderAndRead(view);
        // The host's objects are deleted only after the second frame, so that they exist while the
        // view draws.
        Api.DeleteProgram(hostProgram);
        Api.DeleteVertexArray(hostVao);
        Assert.Equal(before, after);
        view.Stop();
    }

    [Fact]
    public void Resizing_draws_the_next_frame_at_the_new_size_into_the_new_texture()
    {
        var view = Start();
        BuildScene();
        RenderAndRead(view);
        var bigger = NewTexture(Width * 2, Height * 2);

        view.Resize(Width * 2, Height * 2, 2f, bigger);
        Assert.Equal((Width * 2, Height * 2), view.ViewSize);
        view.RunFrame(1f / 60f);
        // ViewSize is checked right after Resize, but Screen only after a frame has run.
        Assert.Equal((Width * 2, Height * 2), (Screen.Width, Screen.Height));
        var pixels = ReadTexture(bigger, Width * 2, Height * 2);
        Assert.Equal(Color(0, 0, 255), Pixel(pixels, 2, 2, Width * 2));
        view.Stop();
        // The test made this texture itself, so it deletes it, after the view has stopped using
        // it.
        Api.DeleteTexture(bigger);
    }

    private static byte[] Color(byte r, byte g, byte b) => [r, g, b, 255];

    /// <summary>
    /// Four bytes a pixel, row after row: with a width of 10, pixel (2, 2) starts at byte (20 + 2)
    /// * 4 = 88. The width must be that of the texture read.
    /// </summary>
    private static byte[] Pixel(byte[] rgba, int x, int y, int width = Width) => rgba.AsSpan(((y * width) + x) * 4, 4).ToArray();

    // A blue background and, in the middle, a quad with a 3-pixel-wide texture made after the host's
    // state changed: its rows are 12 bytes, which an unpack alignment of 8 would misread.
    private static void BuildScene()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -3);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Tavrin.Engine.Color(0, 0, 1, 1);
        camera.CullingMask = 1;
        var cube = new SceneObject("Cube");
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = BuiltinMeshes.Find("Cube");
        var pattern = new Texture2D(3, 3);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // Red is 1 in every texel, so none can match the blue background; texel (2, 1) is
                // (1, 1, 0.5).
                pattern.SetPixel(x, y, new Tavrin.Engine.Color(1, x * 0.5f, y * 0.5f, 1));
            }
        }

        pattern.Apply();
        renderer.SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = Tavrin.Engine.Color.White, MainTexture = pattern };
    }

    private byte[] RenderAndRead(TavrinView view)
    {
        // If no frame ran, the texture would still hold the previous picture and the comparison
        // would prove nothing.
        Assert.Equal(FrameResult.Ran, view.RunFrame(1f / 60f));
        return ReadTexture(Texture, Width, Height);
    }
}
