using System.Numerics;
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Hosting;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>The library on a context the host made (the fixture's), drawing into a texture the host owns.</summary>
[Collection(GLCollection.Name)]
public sealed class HostContextTests : IDisposable
{
    private const int Width = 96;
    private const int Height = 64;

    private readonly GLFixture fixture;
    private readonly GL gl;
    private readonly uint texture;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public HostContextTests(GLFixture fixture)
    {
        this.fixture = fixture;
        gl = fixture.Api;
        TavrinStartup.Reset();
        texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        unsafe
        {
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, Width, Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        }

        gl.BindTexture(TextureTarget.Texture2D, 0);
        fixture.Device.InvalidateState();
    }

    public void Dispose()
    {
        TavrinView.Running?.Stop();
        fixture.Reclaim();
        gl.DeleteTexture(texture);
        fixture.Device.InvalidateState();
        TavrinStartup.Reset();
        TavrinStartup.Start();
        Graphics.SetDevice(fixture.Device);
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_host_texture_receives_the_frame_and_host_state_changed_between_frames_leaves_it_unchanged()
    {
        var view = Start();
        var before = RenderAndRead(view);
        Assert.Equal(Color(0, 0, 255), Pixel(before, 2, 2));
        Assert.NotEqual(Pixel(before, 2, 2), Pixel(before, Width / 2, Height / 2));

        // The host draws with the context between frames and leaves its own state behind.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        var hostProgram = gl.CreateProgram();
        var hostVao = gl.GenVertexArray();
        gl.UseProgram(hostProgram);
        gl.BindVertexArray(hostVao);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.Zero, BlendingFactor.One);
        gl.DepthFunc(DepthFunction.Never);
        gl.DepthMask(false);
        gl.Disable(EnableCap.DepthTest);
        gl.Viewport(0, 0, 3, 3);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(0, 0, 1, 1);
        gl.ColorMask(false, true, false, true);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 8);
        gl.ActiveTexture(TextureUnit.Texture5);

        var after = RenderAndRead(view);
        gl.DeleteProgram(hostProgram);
        gl.DeleteVertexArray(hostVao);
        Assert.Equal(before, after);
        view.Stop();
    }

    [Fact]
    public void Resizing_draws_the_next_frame_at_the_new_size_into_the_new_texture()
    {
        var view = Start();
        RenderAndRead(view);
        var bigger = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, bigger);
        unsafe
        {
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, Width * 2, Height * 2, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        }

        view.Resize(Width * 2, Height * 2, 2f, bigger);
        Assert.Equal((Width * 2, Height * 2), view.ViewSize);
        view.RunFrame(1f / 60f);
        Assert.Equal((Width * 2, Height * 2), (Screen.Width, Screen.Height));
        var pixels = ReadTexture(bigger, Width * 2, Height * 2);
        Assert.Equal(Color(0, 0, 255), Pixel(pixels, 2, 2, Width * 2));
        view.Stop();
        gl.DeleteTexture(bigger);
    }

    private static byte[] Color(byte r, byte g, byte b) => [r, g, b, 255];

    private static byte[] Pixel(byte[] rgba, int x, int y, int width = Width) => rgba.AsSpan(((y * width) + x) * 4, 4).ToArray();

    private TavrinView Start()
    {
        var view = TavrinView.Start(new TavrinViewOptions
        {
            Context = fixture.AsHostContext(),
            SurfaceTexture = texture,
            Width = Width,
            Height = Height,
            DataDirectory = Path.Combine(dir, "data"),
            CacheDirectory = Path.Combine(dir, "cache"),
        });
        ConsoleLog.Output = null;
        BuildScene();
        return view;
    }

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
                pattern.SetPixel(x, y, new Tavrin.Engine.Color(1, x * 0.5f, y * 0.5f, 1));
            }
        }

        pattern.Apply();
        renderer.SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = Tavrin.Engine.Color.White, MainTexture = pattern };
    }

    private byte[] RenderAndRead(TavrinView view)
    {
        Assert.Equal(FrameResult.Ran, view.RunFrame(1f / 60f));
        return ReadTexture(texture, Width, Height);
    }

    private byte[] ReadTexture(uint tex, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, fbo);
        gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, tex, 0);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
        }

        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        gl.DeleteFramebuffer(fbo);
        return pixels;
    }
}
