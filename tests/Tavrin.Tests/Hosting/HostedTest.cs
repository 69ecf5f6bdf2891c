/*
 * Gives its test classes a GL context to start the library on, a surface texture to draw into and
 * a temporary folder. The constructor resets TavrinStartup before it makes the texture; a test
 * then calls Start, usually with Options changed by a with expression. Disposal stops whatever
 * view still runs, removes the texture and folder, and sets the startup state and device up again
 * for the tests that follow. A derived class with GL objects of its own releases them before it
 * calls the base Dispose.
 */
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Hosting;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>
/// The library on a context the host made (the fixture's), drawing into a texture the host owns; every
/// test leaves the context and the statics to the other rendering tests as it found them.
/// </summary>
[Collection(GLCollection.Name)]
public abstract class HostedTest : IDisposable
{
    protected const int Width = 96;
    protected const int Height = 64;

    protected HostedTest(GLFixture fixture)
    {
        Fixture = fixture;
        Api = fixture.Api;
        TavrinStartup.Reset();
        Texture = NewTexture(Width, Height);
        // NewTexture binds through the raw GL, not through the device, so the device's state is
        // invalidated before a test draws.
        fixture.Device.InvalidateState();
    }

    protected GLFixture Fixture { get; }

    protected GL Api { get; }

    protected uint Texture { get; }

    protected string Dir { get; } = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        // A test that failed midway can leave its view running; it has to stop before the texture
        // it draws into is deleted.
        TavrinView.Running?.Stop();
        Fixture.Reclaim();
        Api.DeleteTexture(Texture);
        Fixture.Device.InvalidateState();
        TavrinStartup.Reset();
        TavrinStartup.Start();
        Graphics.SetDevice(Fixture.Device);
        if (Directory.Exists(Dir))
        {
            Directory.Delete(Dir, recursive: true);
        }
    }

    protected TavrinViewOptions Options(int width = Width, int height = Height) => new()
    {
        Context = Fixture.AsHostContext(),
        SurfaceTexture = Texture,
        Width = width,
        Height = height,
        DataDirectory = Path.Combine(Dir, "data"),
        CacheDirectory = Path.Combine(Dir, "cache"),
    };

    protected TavrinView Start(TavrinViewOptions? options = null)
    {
        var view = TavrinView.Start(options ?? Options());
        ConsoleLog.Output = null;
        return view;
    }

    protected uint NewTexture(int width, int height)
    {
        var tex = Api.GenTexture();
        Api.BindTexture(TextureTarget.Texture2D, tex);
        unsafe
        {
            // The null pointer allocates storage without uploading, so the pixels are undefined
            // until something is drawn.
            Api.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        }

        Api.BindTexture(TextureTarget.Texture2D, 0);
        return tex;
    }

    protected byte[] ReadTexture(uint tex, int width, int height)
    {
        // Four bytes a pixel, bottom row first: 96 x 64 gives 24,576 bytes.
        var pixels = new byte[width * height * 4];
        var fbo = Api.GenFramebuffer();
        Api.BindFramebuffer(FramebufferTarget.ReadFramebuffer, fbo);
        Api.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, tex, 0);
        Api.PixelStore(PixelStoreParameter.PackAlignment, 1);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                Api.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
            }
        }

        Api.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        Api.DeleteFramebuffer(fbo);
        return pixels;
    }
}
