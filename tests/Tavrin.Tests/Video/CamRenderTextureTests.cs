/*
 * Checks that CamRenderTexture gives its camera a texture to render into and reports the index,
 * native handle and size to the Android host once per frame. The constructor connects AndroidMgr
 * and TavrinGame.message to a recording host, the tests run frames, and Reports picks the matching
 * calls out of what was recorded. These connections are static, so Dispose takes them down after
 * each test.
 */
using Tavrin.Cmp;
using Tavrin.Engine;
using Tavrin.Engine.Interop;
using Tavrin.Engine.Rendering;
using Tavrin.Tests.Bridge;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Video;

public sealed class CamRenderTextureTests : RenderTest
{
    /// <summary>
    /// A field initializer runs before the base constructor, so the recording host is in place
    /// before any Java class is opened below.
    /// </summary>
    private readonly RecordingHost host = BridgeTest.UseRecordingHost();

    public CamRenderTextureTests(GLFixture gl)
        : base(gl)
    {
        // Captures without a requested size take this one, which the tests expect as 1080 x 2340.
        Screen.SetSize(1080, 2340);
        using var proxy = JavaVm.OpenClass(AndroidMgr.ProxyClass);
        TavrinGame.message = new Message { androidMgr = AndroidMgr.instance };
        AndroidMgr.instance.liveEngine = proxy.CallStatic<JavaObject?>("getInstance");
    }

    /// <summary>
    /// Filtered anew on each read, in the order the calls were made.
    /// </summary>
    private List<string> Reports => host.Calls.Where(c => c.StartsWith("onFrameResolved", StringComparison.Ordinal)).ToList();

    private static CamRenderTexture AddCapture(int index)
    {
        var capture = AddCamera("Capture " + index).SceneObject.AddComponent<CamRenderTexture>();
        capture.index = index;
        return capture;
    }

    /// <summary>
    /// Builds the expected line from the capture's current texture, so it has to be called while
    /// the reported texture is still in place.
    /// </summary>
    private static string Report(CamRenderTexture c) =>
        $"onFrameResolved\t{c.index}\t{(int)c.Texture!.NativeTexturePtr}\t{c.Texture.Width}\t{c.Texture.Height}";

    [Fact]
    public void Two_captures_render_into_their_own_textures_and_report_index_handle_and_size_every_frame()
    {
        var screenSized = AddCapture(0);
        var requested = AddCapture(1);
        requested.SetRenderTextureSize(720, 1280);
        // Before the first frame the requested size is just remembered; the texture is created
        // when frames run.
        Assert.Null(requested.Texture);
        RunFrames(1);

        Assert.Equal((1080, 2340), (screenSized.Texture!.Width, screenSized.Texture.Height));
        Assert.Equal((720, 1280), (requested.Texture!.Width, requested.Texture.Height));
        Assert.Equal(16, requested.Texture.Depth);
        Assert.Same(requested.Texture, requested.GetComponent<Camera>()!.TargetTexture);
        Assert.NotEqual(screenSized.Texture.NativeTexturePtr, requested.Texture.NativeTexturePtr);
        RunFrames(1);
        // Two frames with two captures give four reports, in the order the captures were added
        // within each frame.
        Assert.Equal([Report(screenSized), Report(requested), Report(screenSized), Report(requested)], Reports);
    }

    [Fact]
    public void A_resize_while_running_replaces_the_texture_and_the_next_report_carries_it()
    {
        var capture = AddCapture(0);
        RunFrames(1);
        var old = capture.Texture!;
        capture.SetRenderTextureSize(720, 1280);
        // Once running, a resize takes effect inside the call: the old texture is disposed and the
        // camera already points at the new one before another frame runs.
        Assert.True(old.IsDisposed);
        Assert.Same(capture.Texture, capture.GetComponent<Camera>()!.TargetTexture);
        RunFrames(1);
        Assert.Equal(Report(capture), Reports[^1]);
        Assert.EndsWith("\t720\t1280", Reports[^1], StringComparison.Ordinal);

        // Zero or less asks for the screen's size, as at start.
        capture.SetRenderTextureSize(0, -5);
        Assert.Equal((1080, 2340), (capture.Texture!.Width, capture.Texture.Height));
    }

    [Fact]
    public void Destroying_the_component_gives_the_camera_back_to_the_screen_and_reports_stop()
    {
        var capture = AddCapture(3);
        RunFrames(1);
        var texture = capture.Texture!;
        var camera = capture.GetComponent<Camera>()!;
        EngineObject.DestroyImmediate(capture);
        RunFrames(2);

        Assert.Null(camera.TargetTexture);
        Assert.True(texture.IsDisposed);
        // The one report comes from the frame before the destruction; the two frames after it add
        // none.
        Assert.Single(Reports);
    }

    [Fact]
    public void Detached_from_the_host_the_camera_still_renders_into_the_texture_and_nothing_is_sent()
    {
        // Detaches the manager before the capture exists, so no frame of it can reach the host.
        AndroidMgr.instance.Clear();
        var capture = AddCapture(0);
        capture.GetComponent<Camera>()!.BackgroundColor = Color.Green;
        capture.SetRenderTextureSize(8, 8);
        RunFrames(2);
        Pipeline.RenderFrame();

        // ReadPixels reads from the active render texture. That setting is static, so it is
        // cleared again after the read.
        RenderTexture.Active = capture.Texture;
        var read = new Texture2D(8, 8);
        read.ReadPixels(new RectInt(0, 0, 8, 8), 0, 0);
        RenderTexture.Active = null;
        Assert.Equal(Color.Green, read.GetPixel(4, 4));
        Assert.Empty(Reports);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            AndroidMgr.instance.Clear();
            TavrinGame.message = null;
            JavaVm.Use(NoJavaBackend.Instance);
        }

        base.Dispose(disposing);
    }
}
