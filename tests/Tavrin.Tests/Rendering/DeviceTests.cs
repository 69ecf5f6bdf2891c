/*
 * Exercises the graphics device and the resources built on it: cached state, error collection,
 * render textures, raw uploads, disposal, the temporary texture pool, pixel readback and
 * projection conversion. Disposing a resource queues its device objects, and ProcessReleases works
 * through that queue, so tests that count releases empty it first. Tests that provoke GL errors
 * call InvalidateState afterwards, because the cached state can no longer be relied on.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

public sealed class DeviceTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void Unchanged_state_is_not_set_again_and_only_the_changed_part_is_applied()
    {
        Device.SetRenderState(RenderState.Default);
        Device.UseProgram(0);
        var before = Device.StateChanges;
        Device.SetRenderState(RenderState.Default);
        Device.UseProgram(0);
        // The first call changes the viewport and counts once, while the identical second call is
        // skipped. With the repeated state and program also skipped, the total rises by exactly
        // one.
        Device.SetViewport(0, 0, 10, 10);
        Device.SetViewport(0, 0, 10, 10);
        Assert.Equal(before + 1, Device.StateChanges);

        before = Device.StateChanges;
        // Differs from the current state in culling alone, so one change is counted; applying the
        // whole state again would count more.
        Device.SetRenderState(RenderState.Default with { Cull = CullMode.Off });
        Assert.Equal(before + 1, Device.StateChanges);
    }

    [Fact]
    public void A_GL_error_is_reported_through_the_debug_callback()
    {
        // Binding a name that was never generated is an error in a core context.
        Device.BindTexture(3, 987_654);
        var errors = Device.DrainErrors();
        Assert.NotEmpty(errors);
        Assert.Contains("GL error", errors[0], StringComparison.Ordinal);
        // Drops the cached state, so later calls set it afresh instead of trusting what the failed
        // bind left behind.
        Device.InvalidateState();
    }

    [Fact]
    public void Errors_nobody_drains_keep_only_the_latest()
    {
        // A frame that errs on every draw, in a run that never drains, must not grow without end.
        Device.DrainErrors();
        // The name changes on each turn because binding the same one again could be skipped as
        // unchanged and raise no error.
        for (var i = 0; i < GraphicsDevice.KeptErrors + 50; i++)
        {
            Device.BindTexture(3, 987_654 + (uint)i);
        }

        // A different call comes last, so its error can be told apart. With 50 binds over the
        // limit plus this one, the oldest errors must have been dropped to make room for it.
        Device.UseProgram(987_654);
        var errors = Device.DrainErrors();
        Device.InvalidateState();
        Assert.Equal(GraphicsDevice.KeptErrors, errors.Count);
        Assert.Contains("glUseProgram", errors[^1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(RenderTextureFormat.Default, 0)]
    [InlineData(RenderTextureFormat.ARGB32, 16)]
    [InlineData(RenderTextureFormat.RG16, 24)]
    [InlineData(RenderTextureFormat.ARGB32, 32)]
    [InlineData(RenderTextureFormat.Depth, 24)]
    public void Render_textures_of_every_format_and_depth_are_complete_and_releasable(RenderTextureFormat format, int depth)
    {
        using var rt = new RenderTexture(32, 16, depth, format);
        // Reading the pointer creates the texture on demand, which is why IsCreated holds straight
        // afterwards.
        var handle = rt.NativeTexturePtr;
        Assert.NotEqual(0, handle);
        Assert.True(rt.IsCreated);
        rt.Release();
        Assert.False(rt.IsCreated);
        Device.ProcessReleases();
        // Release, unlike Dispose, leaves the object usable: after the old device objects are
        // processed, reading the pointer creates new ones.
        Assert.NotEqual(0, rt.NativeTexturePtr);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others: a width of zero, a depth of 12 bits, and a
    /// sample count of 3.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 1)]
    [InlineData(32, 12, 1)]
    [InlineData(32, 16, 3)]
    public void Bad_render_texture_descriptions_are_refused(int width, int depth, int samples) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderTexture.GetTemporary(width, 8, depth, RenderTextureFormat.Default, samples));

    [Fact]
    public void Raw_texel_upload_must_fill_the_texture_exactly()
    {
        using var tex = new Texture2D(4, 2, TextureFormat.Alpha8);
        // Alpha8 takes one byte per texel, so 4 x 2 texels need exactly 8 bytes, and 7 are
        // refused.
        tex.LoadRawTextureData(new byte[8]);
        tex.Apply();
        var e = Assert.Throws<ArgumentException>(() => tex.LoadRawTextureData(new byte[7]));
        Assert.Contains("needs 8 bytes", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The number is how many device objects the resource queues for release when it is disposed
    /// after use.
    /// </summary>
    [Theory]
    [InlineData("texture", 1)]
    [InlineData("cubemap", 1)]
    [InlineData("render texture", 3)]
    [InlineData("mesh", 3)]
    [InlineData("geometry", 3)]
    public void Disposing_frees_the_device_objects_once_and_later_use_is_refused(string kind, int deviceObjects)
    {
        // Empties the queue, so releases left by earlier work do not add to the counts below.
        Device.ProcessReleases();
        (IDisposable Target, Func<bool> IsDisposed, Action Use) subject = kind switch
        {
            "texture" => OfTexture(new Texture2D(2, 2)),
            "cubemap" => OfTexture(new Cubemap(2)),
            "render texture" => OfTexture(new RenderTexture(8, 8, 24)),
            "mesh" => OfMesh(),
            _ => OfGeometry(),
        };

        // Asks for the device handle first, so there are device objects to free.
        subject.Use();
        subject.Target.Dispose();
        Assert.Equal(deviceObjects, Device.PendingReleases);
        // A second Dispose must queue nothing: a mesh stays at 3 pending releases and does not go
        // to 6.
        subject.Target.Dispose();
        Assert.Equal(deviceObjects, Device.PendingReleases);
        Assert.True(subject.IsDisposed());
        Assert.Throws<ObjectDisposedException>(subject.Use);

        (IDisposable, Func<bool>, Action) OfTexture(Texture t) => (t, () => t.IsDisposed, () => t.GetTextureHandle(Device));

        (IDisposable, Func<bool>, Action) OfMesh()
        {
            var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
            return (mesh, () => mesh.IsDisposed, () => mesh.GetGpuMesh(Device));
        }

        (IDisposable, Func<bool>, Action) OfGeometry()
        {
            var geometry = new GeometryBuffer();
            geometry.SetData(new float[3 * GeometryBuffer.FloatsPerVertex], 3 * GeometryBuffer.FloatsPerVertex, [0, 1, 2], 3);
            return (geometry, () => geometry.IsDisposed, () => geometry.GetGpu(Device));
        }
    }

    [Fact]
    public void Temporary_textures_are_reused_by_description_and_freed_after_a_few_idle_frames()
    {
        var a = RenderTexture.GetTemporary(16, 16, 16);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(16, 16, 16);
        Assert.Same(a, b);
        // The pool refuses a texture it did not hand out, and below also one that has already been
        // returned.
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(new RenderTexture(4, 4, 0)));
        RenderTexture.ReleaseTemporary(b);
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(b));
        // Runs KeepFrames + 2 times, which takes the idle texture past the number of frames it is
        // kept.
        for (var i = 0; i <= RenderTexturePool.KeepFrames + 1; i++)
        {
            RenderTexturePool.EndFrame();
        }

        Assert.True(b.IsDisposed);
    }

    [Fact]
    public void Pixels_read_back_from_a_rendered_target_encode_to_PNG_and_JPEG_with_quality()
    {
        var cam = AddCamera();
        cam.BackgroundColor = new Color(1f, 0.5f, 0f);
        // Four samples per pixel, so the readback also covers a multisampled target.
        var rt = RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGB32, 4);
        cam.TargetTexture = rt;
        cam.Render();
        // ReadPixels takes its pixels from the active target, so this is set before the read and
        // cleared before the target goes back to the pool.
        RenderTexture.Active = rt;
        var tex = new Texture2D(64, 32, TextureFormat.RGB24);
        tex.ReadPixels(new RectInt(0, 0, 64, 32), 0, 0);
        tex.Apply();
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(rt);

        var p = tex.GetPixel(10, 10);
        // The scene holds no objects, so the pixels show the background. The tolerance is needed
        // because 0.5 has no exact 8-bit value: 128 / 255 is about 0.502.
        Assert.Equal(1f, p.R, 0.01f);
        Assert.Equal(0.5f, p.G, 0.01f);
        Assert.Equal(0f, p.B, 0.01f);

        var png = Texture2D.LoadImage(tex.EncodeToPNG());
        Assert.Equal((64, 32), (png.Width, png.Height));
        Assert.Equal(0.5f, png.GetPixel(3, 30).G, 0.01f);
        var low = tex.EncodeToJPG(5);
        var high = tex.EncodeToJPG(100);
        Assert.True(low.Length < high.Length);
        // JPEG is lossy even at quality 100, hence a wider tolerance than for PNG.
        Assert.Equal(1f, Texture2D.LoadImage(high).GetPixel(5, 5).R, 0.03f);
    }

    [Fact]
    public void Projection_conversion_is_identity_on_OpenGL_and_remaps_depth_where_clip_depth_starts_at_zero()
    {
        var proj = Camera.PerspectiveMatrix(60, 1.5f, 0.3f, 100f);
        Assert.Equal(proj, Graphics.GetGpuProjectionMatrix(proj, true));

        // Takes the device conventions as arguments, so the remapping can be tested on OpenGL,
        // where the call above returns the matrix unchanged.
        var converted = Graphics.ConvertProjection(proj, renderIntoTexture: true, depthZeroToOne: true, flipTextures: true);
        // The camera looks down negative Z, so -0.3 lies on the near plane and -100 on the far
        // plane. After division by W, OpenGL gives depths of -1 and 1, and the converted matrix
        // must give 0 and 1.
        var near = Vector4.Transform(new Vector4(0, 1, -0.3f, 1), converted);
        var far = Vector4.Transform(new Vector4(0, 1, -100f, 1), converted);
        Assert.Equal(0f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        Assert.True(near.Y < 0, "render-into-texture flips y where texture targets are flipped");
        Assert.True(Vector4.Transform(new Vector4(0, 1, -0.3f, 1), Graphics.ConvertProjection(proj, false, true, true)).Y > 0);
    }
}
