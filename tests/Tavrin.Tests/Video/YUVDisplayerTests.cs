/*
 * Checks YUVDisplayer, which copies planar video frames from an address into one-byte textures
 * bound to a renderer's material. A typical test builds a billboard, makes the planes with InitYUV
 * and InitAlpha, passes a frame's address to UpdateYUV and UpdateAlpha, and compares the buffers
 * and texture bytes with the input. A frame holds width x height luma bytes, then a quarter as
 * many U bytes and as many V bytes; alpha comes from a buffer read at luma size. The last two
 * tests go on to render the billboard and read window pixels, which brings the shader into the
 * check.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Video;

public sealed class YUVDisplayerTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// Returns a new material on each call, so a texture bound through one billboard cannot turn up
    /// on another; the test with a second renderer depends on that.
    /// </summary>
    private static Material YuvMaterial() => new(VideoFixtures.DemoShader("yuv")) { Name = "Video" };

    /// <summary>
    /// The displayer sits on the renderer's own scene object. The caller keeps the material it
    /// passed in and can look up there, by texture name, what the displayer has bound.
    /// </summary>
    private static (YUVDisplayer Displayer, MeshRenderer Target) Billboard(Material material)
    {
        var target = AddObject("Billboard", BuiltinMeshes.Quad(), material, Vector3.Zero);
        return (target.SceneObject.AddComponent<YUVDisplayer>(), target);
    }

    [Fact]
    public void Init_makes_clamped_one_channel_planes_once_and_binds_them_to_the_shared_material()
    {
        var material = YuvMaterial();
        var (displayer, target) = Billboard(material);
        displayer.InitYUV(target, 1920, 1080);
        displayer.InitAlpha(target, 1920, 1080);
        var y = displayer.mainTexY!;
        Assert.Equal((1920, 1080), (y.Width, y.Height));
        Assert.Equal((960, 540), (displayer.mainTexU!.Width, displayer.mainTexU.Height));
        Assert.Equal((960, 540), (displayer.mainTexV!.Width, displayer.mainTexV.Height));
        Texture2D[] planes = [y, displayer.mainTexU, displayer.mainTexV, displayer.alphaTex!];
        // One byte per texel and no mip chain make the raw texture data exactly width x height
        // bytes, which the byte comparisons in the other tests rely on.
        Assert.All(planes, t => Assert.True(t.Format == TextureFormat.Alpha8 && !t.MipChain && t.WrapMode == TextureWrapMode.Clamp, t.ToString()));
        Assert.Same(y, material.GetTexture("_YTex"));
        Assert.Same(displayer.mainTexU, material.GetTexture("_UTex"));
        Assert.Same(displayer.mainTexV, material.GetTexture("_VTex"));
        Assert.Same(displayer.alphaTex, material.GetTexture("_ATex"));

        // A second call, with another size and another renderer, changes nothing.
        var other = AddObject("Other", BuiltinMeshes.Quad(), YuvMaterial(), Vector3.One);
        // The sides are swapped so that a resize in place would show in the size of y, while a new
        // texture would fail the identity check.
        displayer.InitYUV(other, 1080, 1920);
        displayer.InitAlpha(other, 1080, 1920);
        Assert.Same(y, displayer.mainTexY);
        Assert.Equal((1920, 1080), (y.Width, y.Height));
        Assert.Null(other.SharedMaterial!.GetTexture("_YTex"));
        Assert.Null(other.SharedMaterial.GetTexture("_ATex"));
    }

    [Fact]
    public void A_4x2_frame_splits_into_8_luma_2_u_and_2_v_bytes_and_alpha_reads_the_luma_size()
    {
        var (displayer, target) = Billboard(YuvMaterial());
        displayer.InitYUV(target, 4, 2);
        displayer.InitAlpha(target, 4, 2);
        // 4 x 2 gives 8 luma bytes (0 to 7), then one 2 x 1 plane each for U (8, 9) and V (10,
        // 11). Each byte equals its own offset, so a wrong plane start is visible in the values.
        using var frame = new NativeBytes([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);
        // Only the first 4 x 2 = 8 bytes are alpha; a copy that started too late would carry a 99
        // into the texture.
        using var alpha = new NativeBytes([20, 21, 22, 23, 24, 25, 26, 27, 99, 99, 99, 99]);

        displayer.UpdateYUV(frame.Address, 4, 2);
        displayer.UpdateAlpha(alpha.Address, 4, 2);

        Assert.Equal(Enumerable.Range(0, 12).Select(i => (byte)i), displayer.yuvPerFrame!);
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 }, displayer.bufY!);
        Assert.Equal(new byte[] { 8, 9 }, displayer.bufU!);
        Assert.Equal(new byte[] { 10, 11 }, displayer.bufV!);
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7 }, displayer.mainTexY!.GetRawTextureData());
        Assert.Equal(new byte[] { 8, 9 }, displayer.mainTexU!.GetRawTextureData());
        Assert.Equal(new byte[] { 10, 11 }, displayer.mainTexV!.GetRawTextureData());
        Assert.Equal(new byte[] { 20, 21, 22, 23, 24, 25, 26, 27 }, displayer.alphaTex!.GetRawTextureData());
        // The alpha bytes reach the texture without bufA being filled, unlike the Y, U and V
        // buffers.
        Assert.Null(displayer.bufA);

        // A new frame: a new copy array, the plane buffers reused.
        var first = displayer.yuvPerFrame;
        var bufY = displayer.bufY;
        // The same frame is sent again, so the contents are equal and only the identity of the
        // arrays can tell a new one from a reused one.
        displayer.UpdateYUV(frame.Address, 4, 2);
        Assert.NotSame(first, displayer.yuvPerFrame);
        Assert.Same(bufY, displayer.bufY);
    }

    [Fact]
    public void Zero_addresses_change_nothing_and_bad_calls_fail_clearly_without_touching_the_planes()
    {
        var (displayer, target) = Billboard(YuvMaterial());
        using var frame = new NativeBytes(new byte[64]);
        // Has to run before InitYUV: the address is good and 64 bytes are more than the 12 needed,
        // so the missing planes are what makes the call throw.
        Assert.Throws<InvalidOperationException>(() => displayer.UpdateYUV(frame.Address, 4, 2));
        displayer.InitYUV(target, 4, 2);
        displayer.InitAlpha(target, 4, 2);
        // A zero address is ignored without an exception, and the null buffers below show that the
        // call returned before it copied anything.
        displayer.UpdateYUV(IntPtr.Zero, 4, 2);
        displayer.UpdateAlpha(IntPtr.Zero, 4, 2);
        Assert.Null(displayer.yuvPerFrame);
        Assert.Null(displayer.bufY);
        Assert.All(displayer.alphaTex!.GetRawTextureData(), b => Assert.Equal(0, b));

        // 3 x 2 is 6 luma bytes, which have no whole quarter for the U and V planes.
        Assert.Throws<ArgumentException>(() => displayer.UpdateYUV(frame.Address, 3, 2));
        Assert.Throws<ArgumentException>(() => displayer.UpdateAlpha(frame.Address, 0, 2));
        // Refused before the planes are remade at that size.
        Assert.Equal(
            "YUVDisplayer: the frame size 40000x40000 is too large.",
            Assert.Throws<ArgumentException>(() => displayer.UpdateYUV(frame.Address, 40000, 40000)).Message);
        // The planes keep the size InitYUV gave them. 40000 x 40000 is 1,600,000,000 luma bytes,
        // which still fits an int, but the whole frame of 2,400,000,000 does not.
        Assert.Equal((4, 2), (displayer.mainTexY!.Width, displayer.mainTexY.Height));
    }

    /// <summary>
    /// The two false rows have frame lengths just above 2^25, where floats are 4 apart. 2854 x 7838
    /// needs 33,554,478 bytes and rounds to 33,554,480, two too many; 3742 x 5978 needs 33,554,514
    /// and rounds to 33,554,512, two too few. The large square sizes are powers of two, so their
    /// product with 1.5 stays exact.
    /// </summary>
    [Theory]
    [InlineData(4, 2, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(4096, 4096, true)]
    [InlineData(16384, 16384, true)]
    [InlineData(2854, 7838, false)]
    [InlineData(3742, 5978, false)]
    public void The_byte_rule_gives_exact_planes_also_for_frames_where_single_precision_rounds(int width, int height, bool singleIsExact)
    {
        var n = width * height;

        var layout = YUVDisplayer.FrameLayout(width, height);

        // The layout is the frame length, the start of U and the start of V; for 4 x 2 that is
        // (12, 8, 10).
        Assert.Equal((n + (n / 2), n, n + (n / 4)), layout);
        // Single precision agrees wherever it is exact; past 2^24 bytes it rounds the frame length.
        Assert.Equal(singleIsExact, (int)(n * 1.5f) == layout.Frame);
    }

    /// <summary>
    /// 2 x 2 is the smallest case, with a single U and a single V byte. 6 x 10 and 1922 x 1082 have
    /// chroma planes with odd sides, 3 x 5 and 961 x 541.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 2)]
    [InlineData(6, 10)]
    [InlineData(1922, 1082)]
    public void A_frame_is_read_up_to_its_last_byte_and_no_further(int width, int height)
    {
        var (displayer, target) = Billboard(YuvMaterial());
        displayer.InitYUV(target, width, height);
        displayer.InitAlpha(target, width, height);
        var n = width * height;
        var bytes = Pattern(n * 3 / 2);
        // Both buffers have exactly the needed length, n * 3 / 2 bytes for the frame and n for
        // alpha, with no spare bytes to hide a read past the end.
        using var frame = new GuardedBytes(bytes);
        using var alpha = new GuardedBytes(bytes.AsSpan(0, n));

        displayer.UpdateYUV(frame.Address, width, height);
        displayer.UpdateAlpha(alpha.Address, width, height);

        Assert.True(bytes.AsSpan(0, n).SequenceEqual(displayer.mainTexY!.GetRawTextureData()), "Y");
        Assert.True(bytes.AsSpan(n, n / 4).SequenceEqual(displayer.mainTexU!.GetRawTextureData()), "U");
        // The slice has no length and runs to the end of the frame. SequenceEqual compares lengths
        // too, so this also proves that V takes all the bytes that remain.
        Assert.True(bytes.AsSpan(n + (n / 4)).SequenceEqual(displayer.mainTexV!.GetRawTextureData()), "V");
        Assert.True(bytes.AsSpan(0, n).SequenceEqual(displayer.alphaTex!.GetRawTextureData()), "A");
    }

    /// <summary>
    /// Alpha has no chroma planes, so odd sides are allowed as long as the area is even: 5 x 2 is
    /// 10 and 3 x 4 is 12. The last size is one where a frame length computed in single precision
    /// would be rounded.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(3, 4)]
    [InlineData(2854, 7838)]
    public void An_alpha_plane_of_an_even_area_fills_its_texture_whatever_its_sides(int width, int height)
    {
        var (displayer, target) = Billboard(YuvMaterial());
        // InitYUV is not called: the alpha plane can be made and updated without the colour
        // planes.
        displayer.InitAlpha(target, width, height);
        var bytes = Pattern(width * height);
        using var alpha = new GuardedBytes(bytes);

        displayer.UpdateAlpha(alpha.Address, width, height);

        Assert.True(bytes.AsSpan().SequenceEqual(displayer.alphaTex!.GetRawTextureData()));
    }

    [Fact]
    public void An_alpha_plane_of_an_odd_area_is_refused_and_the_texture_keeps_its_texels()
    {
        var (displayer, target) = Billboard(YuvMaterial());
        // InitAlpha accepts 3 x 3; the refusal comes only from the update. The buffer holds all 9
        // bytes, so the odd area is the reason and not a lack of data.
        displayer.InitAlpha(target, 3, 3);
        using var alpha = new NativeBytes(Pattern(9));

        var refused = Assert.Throws<ArgumentException>(() => displayer.UpdateAlpha(alpha.Address, 3, 3));

        Assert.Equal("YUVDisplayer.UpdateAlpha: the alpha size 3x3 must be positive with an even area.", refused.Message);
        // The pattern is nonzero from its second byte on, so even a partial copy of two bytes
        // would show here.
        Assert.All(displayer.alphaTex!.GetRawTextureData(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void Every_operation_off_the_main_thread_throws_before_it_reads_the_frame_or_touches_a_texture()
    {
        var material = YuvMaterial();
        var (displayer, target) = Billboard(material);
        Assert.Equal(
            ["YUVDisplayer.InitYUV can only be called on the main thread.", "YUVDisplayer.InitAlpha can only be called on the main thread."],
            [OffMainThread(() => displayer.InitYUV(target, 4, 2)), OffMainThread(() => displayer.InitAlpha(target, 4, 2))]);
        // Nothing was created or bound, so the thread check comes before any other work. The same
        // calls must then succeed on the main thread, which shows that a refused call leaves no
        // half-made state.
        Assert.Null(displayer.mainTexY);
        Assert.Null(displayer.alphaTex);
        Assert.Null(material.GetTexture("_YTex"));

        displayer.InitYUV(target, 4, 2);
        displayer.InitAlpha(target, 4, 2);
        // 12 bytes are a whole 4 x 2 frame, and the first 8 of them serve as its alpha plane.
        using var shown = new NativeBytes(Pattern(12));
        displayer.UpdateYUV(shown.Address, 4, 2);
        displayer.UpdateAlpha(shown.Address, 4, 2);
        var copy = displayer.yuvPerFrame;
        var y = displayer.mainTexY!;
        var alphaTex = displayer.alphaTex!;
        // Copied into a separate array, so that the comparison at the end is against the bytes as
        // they were before the refused calls.
        var texels = y.GetRawTextureData().ToArray();

        // A frame of another size, which on the main thread would remake the textures.
        using var next = new NativeBytes(new byte[48]);
        // An 8 x 4 frame takes 48 bytes, just what the buffer holds, so the thread is the only
        // ground for refusal.
        Assert.Equal(
            ["YUVDisplayer.UpdateYUV can only be called on the main thread.", "YUVDisplayer.UpdateAlpha can only be called on the main thread."],
            [OffMainThread(() => displayer.UpdateYUV(next.Address, 8, 4)), OffMainThread(() => displayer.UpdateAlpha(next.Address, 8, 4))]);

        Assert.Same(copy, displayer.yuvPerFrame);
        Assert.Same(y, displayer.mainTexY);
        Assert.Same(alphaTex, displayer.alphaTex);
        Assert.False(y.IsDisposed || alphaTex.IsDisposed);
        Assert.Equal(texels, y.GetRawTextureData());
    }

    /// <summary>
    /// 65535 is the last refused address. Zero is not among the rows because it is ignored silently
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(65535)]
    public void An_address_in_the_first_64_KiB_is_refused_by_both_updates_without_reading(int address)
    {
        var (displayer, target) = Billboard(YuvMaterial());
        displayer.InitYUV(target, 4, 2);
        displayer.InitAlpha(target, 4, 2);

        var yuv = Assert.Throws<ArgumentException>(() => displayer.UpdateYUV(address, 4, 2));
        var alpha = Assert.Throws<ArgumentException>(() => displayer.UpdateAlpha(address, 4, 2));

        // ArgumentException itself appends the parameter part to Message, so the expected text
        // pins the parameter's name as well.
        Assert.Equal($"YUVDisplayer.UpdateYUV: {address} is not a frame address (addresses below 65536 are never readable). (Parameter 'coloredPtr')", yuv.Message);
        Assert.Equal($"YUVDisplayer.UpdateAlpha: {address} is not a frame address (addresses below 65536 are never readable). (Parameter 'alphaPtr')", alpha.Message);
        Assert.Null(displayer.yuvPerFrame);
        Assert.All(displayer.alphaTex!.GetRawTextureData(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_frame_of_another_size_remakes_the_planes_and_binds_them_where_the_old_ones_were()
    {
        var material = YuvMaterial();
        var (displayer, target) = Billboard(material);
        displayer.InitYUV(target, 4, 2);
        displayer.InitAlpha(target, 4, 2);
        // Kept in a local because the update puts a new texture in mainTexY, and the old one must
        // still be reachable to see that it was disposed.
        var oldY = displayer.mainTexY!;
        using var frame = new NativeBytes(VideoFixtures.SolidYuv(8, 4, 255, 0, 0));

        displayer.UpdateYUV(frame.Address, 8, 4);
        // The alpha values do not matter here, so the colour frame is reused; its first 32 bytes
        // fill the 8 x 4 plane.
        displayer.UpdateAlpha(frame.Address, 8, 4);

        Assert.True(oldY.IsDisposed);
        Assert.Equal((8, 4), (displayer.mainTexY!.Width, displayer.mainTexY.Height));
        Assert.Equal((4, 2), (displayer.mainTexV!.Width, displayer.mainTexV.Height));
        Assert.Equal((8, 4), (displayer.alphaTex!.Width, displayer.alphaTex.Height));
        Assert.Same(displayer.mainTexY, material.GetTexture("_YTex"));
        Assert.Same(displayer.mainTexU, material.GetTexture("_UTex"));
        Assert.Same(displayer.alphaTex, material.GetTexture("_ATex"));
        Assert.Equal(32, displayer.bufY!.Length);
    }

    [Theory]
    [InlineData(255, 0, 0)]
    [InlineData(0, 255, 0)]
    [InlineData(0, 0, 255)]
    [InlineData(255, 255, 255)]
    [InlineData(0, 0, 0)]
    [InlineData(128, 64, 200)]
    public void A_known_RGBA_frame_converted_by_the_demo_comes_back_through_the_BT601_limited_range_shader_as_its_colour(int r, int g, int b)
    {
        AddCamera(position: new Vector3(0, 0, -1), lookAt: Vector3.Zero);
        var (displayer, target) = Billboard(YuvMaterial());
        // Enlarges the quad so that the pixel read below lies on it and not on the background.
        target.Transform.LocalScale = new Vector3(4, 4, 1);
        displayer.InitYUV(target, 8, 8);
        displayer.InitAlpha(target, 8, 8);
        var rgba = new byte[8 * 8 * 4];
        for (var p = 0; p < 64; p++)
        {
            (rgba[4 * p], rgba[(4 * p) + 1], rgba[(4 * p) + 2], rgba[(4 * p) + 3]) = ((byte)r, (byte)g, (byte)b, 255);
        }

        var (yuv, planeA) = VideoFixtures.DemoConvert(rgba, 8, 8);
        // Compares two ways of making the same frame before anything is drawn, so a wrong
        // conversion fails here and is not mistaken for a shader error.
        Assert.Equal(VideoFixtures.SolidYuv(8, 8, r, g, b), yuv);
        using var frame = new NativeBytes(yuv);
        using var alpha = new NativeBytes(planeA);
        displayer.UpdateYUV(frame.Address, 8, 8);
        displayer.UpdateAlpha(alpha.Address, 8, 8);

        Pipeline.RenderFrame();

        var pixel = PixelAt(ReadWindow(), 64, 48);
        // Limited range leaves 219 luma steps for 255 levels, so rounding to bytes loses a little
        // and the colour may differ by up to 3 levels per channel.
        Assert.True(
            Math.Abs((pixel.R * 255) - r) <= 3 && Math.Abs((pixel.G * 255) - g) <= 3 && Math.Abs((pixel.B * 255) - b) <= 3,
            $"({r}, {g}, {b}) came back as {pixel}");
    }

    [Fact]
    public void Alpha_comes_from_the_alpha_plane_with_rows_top_first()
    {
        var cam = AddCamera(position: new Vector3(0, 0, -1), lookAt: Vector3.Zero);
        // With white video over black, the red channel alone shows the alpha: near 1 where the
        // plane is opaque, near 0 where it is clear.
        cam.BackgroundColor = Color.Black;
        var (displayer, target) = Billboard(YuvMaterial());
        target.Transform.LocalScale = new Vector3(4, 4, 1);
        displayer.InitYUV(target, 2, 2);
        displayer.InitAlpha(target, 2, 2);
        using var frame = new NativeBytes(VideoFixtures.SolidYuv(2, 2, 255, 255, 255));
        // Top row opaque, bottom row clear, as a video frame stores them.
        using var alpha = new NativeBytes([255, 255, 0, 0]);
        displayer.UpdateYUV(frame.Address, 2, 2);
        displayer.UpdateAlpha(alpha.Address, 2, 2);
        // Linear filtering would blend the two alpha rows over the middle of the quad. The texture
        // has to exist first, so this comes after InitAlpha.
        displayer.alphaTex!.FilterMode = FilterMode.Point;

        Pipeline.RenderFrame();

        var window = ReadWindow();
        // Window rows count upwards, so y = 80 lies in the upper half and must show the first row
        // of the plane.
        Assert.True(PixelAt(window, 64, 80).R > 0.95f, "top half: " + PixelAt(window, 64, 80));
        Assert.True(PixelAt(window, 64, 16).R < 0.05f, "bottom half: " + PixelAt(window, 64, 16));
    }

    /// <summary>
    /// Since 251 is prime, the values repeat only every 251 bytes (0, 7, 14 and so on, with 1 at
    /// index 36). A copy shifted by fewer bytes than that differs at every position, and the period
    /// matches no usual row length.
    /// </summary>
    private static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)((i * 7) % 251);
        }

        return bytes;
    }

    // The error the call throws when it runs on a thread of its own.
    private static string OffMainThread(Action action)
    {
        // The exception is caught inside the thread, because one that escaped there would end the
        // test process. Join makes sure the result is set before it is read; if nothing was
        // thrown, caught is null and IsType fails.
        Exception? caught = null;
        var thread = new Thread(() => caught = Record.Exception(action));
        thread.Start();
        thread.Join();
        return Assert.IsType<InvalidOperationException>(caught).Message;
    }
}
