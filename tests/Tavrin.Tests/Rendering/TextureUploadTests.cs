/*
 * Checks that texture uploads land on the intended texture although earlier draws left another one
 * bound. The tests render small textured quads, change or create a texture between frames, then
 * read pixels back from the window. The order of draws and uploads sets up the binding state under
 * test, so the renders without an assertion after them matter too. The last test moves creation
 * and upload to another thread and expects both to be refused.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>Uploads and sampler changes reach the texture they are for, whatever unit was active before.</summary>
public sealed class TextureUploadTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void A_texture_uploaded_again_after_a_draw_changes_itself_and_not_the_texture_the_draw_left_active()
    {
        AddCamera(position: new Vector3(0, 0, -1), lookAt: Vector3.Zero);
        var video = Solid("video", 255, 0, 0);
        var green = Solid("green", 0, 255, 0);
        var grey = Solid("grey", 90, 90, 90);
        var material = Unlit(Color.White);
        AddObject("Quad", BuiltinMeshes.Quad(), material, Vector3.Zero).Transform.LocalScale = new Vector3(4, 4, 1);
        material.MainTexture = green;
        // Green and grey are each drawn once first, so both are already on the device and later
        // frames only need to bind them.
        Pipeline.RenderFrame();
        material.MainTexture = grey;
        Pipeline.RenderFrame();

        // The upload unit keeps "video"; the next draw makes unit 0 active with "green" on it.
        video.Apply();
        material.MainTexture = green;
        Pipeline.RenderFrame();
        // At this point green was the last texture drawn. An upload that went to the active
        // binding would turn green blue, and the first assertion would catch it.
        video.SetPixel(0, 0, Color.Blue);
        video.Apply();
        Pipeline.RenderFrame();
        Assert.Equal(Color.Green, PixelAt(ReadWindow(), 64, 48));

        // Drawing video itself shows that the new pixels did arrive there, which the green check
        // alone cannot tell.
        material.MainTexture = video;
        Pipeline.RenderFrame();
        Assert.Equal(Color.Blue, PixelAt(ReadWindow(), 64, 48));
    }

    [Fact]
    public void A_one_channel_plane_uploaded_during_a_frame_gets_its_sampler_even_when_another_draw_comes_first()
    {
        AddCamera(position: new Vector3(0, 0, -2), lookAt: Vector3.Zero);
        var near = Unlit(Color.White, "Near");
        var first = Solid("near", 10, 10, 10);
        near.MainTexture = first;
        // With the camera at z = -2 this quad is 1.5 units away in depth and the far one 2, and
        // the x offsets keep them apart on screen.
        AddObject("Near", BuiltinMeshes.Quad(), near, new Vector3(-0.6f, 0, -0.5f));
        Pipeline.RenderFrame();
        near.MainTexture = Solid("other", 90, 90, 90);
        Pipeline.RenderFrame();
        // This texture was uploaded in the first frame, so the near draw only binds it and uploads
        // nothing.
        near.MainTexture = first;

        // Made and uploaded between frames, then sampled right after a draw that makes unit 0 active.
        var plane = new Texture2D(2, 2, TextureFormat.Alpha8) { WrapMode = TextureWrapMode.Clamp };
        plane.GetRawTextureData().AsSpan().Fill(200);
        plane.Apply();
        var far = Unlit(Color.White, "Far");
        far.MainTexture = plane;
        AddObject("Far", BuiltinMeshes.Quad(), far, new Vector3(0.6f, 0, 0));
        Pipeline.RenderFrame();

        var window = ReadWindow();
        // The single channel must come back as red: 200 / 255 is about 0.78, compared to two
        // decimals. The near quad reads 10 / 255, about 0.04.
        Assert.Equal(200 / 255f, PixelAt(window, 96, 48).R, 2);
        Assert.Equal(10 / 255f, PixelAt(window, 24, 48).R, 2);
    }

    [Fact]
    public void A_texture_made_or_uploaded_off_the_main_thread_throws_and_the_device_keeps_the_last_upload()
    {
        AddCamera(position: new Vector3(0, 0, -1), lookAt: Vector3.Zero);
        var texture = Solid("frame", 255, 0, 0);
        var material = Unlit(Color.White);
        material.MainTexture = texture;
        AddObject("Quad", BuiltinMeshes.Quad(), material, Vector3.Zero).Transform.LocalScale = new Vector3(4, 4, 1);
        Pipeline.RenderFrame();
        // Changes only the pixels held in memory. The device keeps red until an Apply succeeds, so
        // the final red pixel shows that the refused one sent nothing.
        texture.SetPixel(0, 0, Color.Blue);

        var made = OffMainThread(() => _ = new Texture2D(2, 2));
        var uploaded = OffMainThread(() => texture.Apply());

        Assert.Equal("A texture can only be created on the main thread.", Assert.IsType<InvalidOperationException>(made).Message);
        Assert.Equal("Texture \"frame\" can only be uploaded on the main thread.", Assert.IsType<InvalidOperationException>(uploaded).Message);
        Pipeline.RenderFrame();
        Assert.Equal(Color.Red, PixelAt(ReadWindow(), 64, 48));
    }

    private static Exception? OffMainThread(Action action)
    {
        Exception? caught = null;
        // Recording the exception inside the thread hands it back to the test; left unhandled
        // there, it would end the process.
        var thread = new Thread(() => caught = Record.Exception(action));
        thread.Start();
        // The join makes the result visible here and keeps the two attempts from overlapping.
        thread.Join();
        return caught;
    }

    private static Texture2D Solid(string name, byte r, byte g, byte b)
    {
        // One texel colours the whole quad evenly, so the exact pixel read does not matter.
        var t = new Texture2D(1, 1) { Name = name, FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, new Color(r / 255f, g / 255f, b / 255f));
        return t;
    }
}
