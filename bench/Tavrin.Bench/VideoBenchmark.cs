/*
 * Measures what one video frame costs, with the parts of a capture frame timed apart. Setup builds
 * one native buffer, a billboard scene and a capture scene, all inactive, and every benchmark
 * reuses them. The upload benchmarks call the displayer or the device directly and run no engine
 * frame; the frame benchmarks go through EngineLoop and depend on Show having activated their
 * scene first. Every measured method ends in gl.Finish, so the time includes the GPU work and not
 * just the queuing of commands.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Silk.NET.OpenGL;
using Tavrin;
using Tavrin.Cmp;
using Tavrin.Engine;
using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;

namespace Tavrin.Bench;

/// <summary>
/// The video path on the offscreen GL context. <see cref="UpdateYuv1080x1920"/> is one
/// <c>YUVDisplayer.UpdateYUV</c> of a 1080 × 1920 frame against <see cref="CopySplitUpload1080x1920"/>,
/// the bare work it stands for (a new copy array, three span copies, three uploads); both wait for the
/// device. <see cref="UpdateAlpha1080x1920"/> uploads an alpha plane straight from native memory
/// (0 bytes allocated). <see cref="FrameSaverSample"/> is a frame whose <c>ExFrameSaver</c> samples a 1080 × 1920
/// alpha plane into its ring; <see cref="TwoCaptureCamerasFrame"/> a frame of two <c>CamRenderTexture</c>
/// cameras reporting to an attached host (steady state allocates nothing).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public unsafe class VideoBenchmark
{
    private const int Width = 1080;
    private const int Height = 1920;
    /// <summary>
    /// Bytes in one planar 4:2:0 frame: 2,073,600 of luma plus two chroma planes of 518,400 each,
    /// 3,110,400 in all.
    /// </summary>
    private const int Frame = Width * Height * 3 / 2;

    private OffscreenGL host = null!;
    private GL gl = null!;
    private GLDevice device = null!;
    private RenderPipeline pipeline = null!;
    /// <summary>
    /// Unmanaged memory owned by this class: allocated in Setup, freed in Cleanup. The alpha
    /// uploads read its first Width * Height bytes, so one buffer serves both kinds of frame.
    /// </summary>
    private byte* native;
    private YUVDisplayer displayer = null!;
    private readonly byte[] planeY = new byte[Width * Height];
    private readonly byte[] planeU = new byte[Width * Height / 4];
    private readonly byte[] planeV = new byte[Width * Height / 4];
    private uint texY;
    private uint texU;
    private uint texV;
    private readonly List<SceneObject> saverScene = [];
    private readonly List<SceneObject> captureScene = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new OffscreenGL(640, 360);
        gl = host.Gl;
        device = host.Device;
        pipeline = RenderPipeline.Install(device);

        native = (byte*)NativeMemory.Alloc(Frame);
        new Span<byte>(native, Frame).Fill(128);
        var material = new Material(BuiltinShaders.Unlit);
        var billboard = new SceneObject("Billboard");
        var renderer = billboard.AddComponent<MeshRenderer>();
        renderer.Mesh = BuiltinMeshes.Quad();
        renderer.SharedMaterials = [material, new Material(BuiltinShaders.Unlit) { Name = "Mask" }];
        displayer = billboard.AddComponent<YUVDisplayer>();
        displayer.InitYUV(renderer, Width, Height);
        displayer.InitAlpha(renderer, Width, Height);
        // One upload of each kind before measuring keeps first-use work out of the timed calls.
        displayer.UpdateYUV((nint)native, Width, Height);
        displayer.UpdateAlpha((nint)native, Width, Height);
        texY = device.CreateTexture(Width, Height, TextureFormat.Alpha8, false);
        texU = device.CreateTexture(Width / 2, Height / 2, TextureFormat.Alpha8, false);
        texV = device.CreateTexture(Width / 2, Height / 2, TextureFormat.Alpha8, false);

        var saver = billboard.AddComponent<ExFrameSaver>();
        saver.alphaTexs = new RenderTexture?[3];
        // Left inactive, as the capture objects are below, so that neither scene adds work to the
        // other's frames until Show picks one.
        billboard.SetActive(false);
        saverScene.Add(billboard);

        for (var i = 0; i < 2; i++)
        {
            var cam = new SceneObject("Capture " + i);
            cam.AddComponent<Camera>();
            cam.AddComponent<CamRenderTexture>().index = i;
            cam.SetActive(false);
            captureScene.Add(cam);
        }

        var ground = new SceneObject("Ground");
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = BuiltinMeshes.Plane();
        g.SharedMaterial = new Material(BuiltinShaders.Lit);
        ground.SetActive(false);
        captureScene.Add(ground);

        TavrinGame.message = new Message { androidMgr = AndroidMgr.instance };
        AndroidMgr.instance.liveEngine = InProcessJavaBackend.Wrap(new QuietHost());
        // Frames run through the static loop, so the pipeline has to be handed over before the
        // first RunFrame in Show.
        EngineLoop.Renderer = pipeline;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AndroidMgr.instance.Clear();
        TavrinGame.message = null;
        // The pipeline goes before the host, because it was installed on the device and context
        // that the host supplied.
        pipeline.Dispose();
        NativeMemory.Free(native);
        host.Dispose();
    }

    /// <summary>
    /// Switches scenes, the old one off before the new one on, so no frame runs with both active.
    /// The five frames that follow are unmeasured and let first-frame work settle before timing
    /// starts.
    /// </summary>
    private static void Show(List<SceneObject> on, List<SceneObject> off)
    {
        foreach (var o in off)
        {
            o.SetActive(false);
        }

        foreach (var o in on)
        {
            o.SetActive(true);
        }

        for (var i = 0; i < 5; i++)
        {
            EngineLoop.RunFrame(1f / 30f);
        }
    }

    /// <summary>
    /// Runs before each iteration of its target only, so the upload benchmarks never pay for it.
    /// The scene is chosen anew each time, whichever benchmark ran before.
    /// </summary>
    [IterationSetup(Target = nameof(FrameSaverSample))]
    public void SaverSetup() => Show(saverScene, captureScene);

    [IterationSetup(Target = nameof(TwoCaptureCamerasFrame))]
    public void CaptureSetup() => Show(captureScene, saverScene);

    [Benchmark]
    public void UpdateYuv1080x1920()
    {
        displayer.UpdateYUV((nint)native, Width, Height);
        gl.Finish();
    }

    [Benchmark]
    public void UpdateAlpha1080x1920()
    {
        displayer.UpdateAlpha((nint)native, Width, Height);
        gl.Finish();
    }

    [Benchmark(Baseline = true)]
    public void CopySplitUpload1080x1920()
    {
        // The baseline does the copy, the split and the uploads by hand. With n = 2,073,600, Y
        // starts at 0, U at 2,073,600 and V at 2,592,000, and V ends exactly at Frame.
        var copy = PtrOpration.IntptrToBytes((nint)native, Frame);
        var n = Width * Height;
        copy.AsSpan(0, n).CopyTo(planeY);
        copy.AsSpan(n, n / 4).CopyTo(planeU);
        copy.AsSpan(n + (n / 4), n / 4).CopyTo(planeV);
        device.UploadTexture(texY, Width, Height, TextureFormat.Alpha8, planeY, false);
        device.UploadTexture(texU, Width / 2, Height / 2, TextureFormat.Alpha8, planeU, false);
        device.UploadTexture(texV, Width / 2, Height / 2, TextureFormat.Alpha8, planeV, false);
        gl.Finish();
    }

    [Benchmark]
    public void FrameSaverSample()
    {
        // The step is a fixed argument and not measured time, so every run advances the scene
        // equally.
        EngineLoop.RunFrame(1f / 30f);
        gl.Finish();
    }

    [Benchmark]
    public void TwoCaptureCamerasFrame()
    {
        EngineLoop.RunFrame(1f / 60f);
        gl.Finish();
    }

    /// <summary>A host that takes every report and does nothing with it.</summary>
    private sealed class QuietHost : IInProcessJavaInstance
    {
        public string JavaClassName => AndroidMgr.ProxyClass;

        public JavaValue Invoke(string method, ReadOnlySpan<JavaValue> args) => JavaValue.Void;

        public JavaValue GetField(string field) => JavaValue.Void;
    }
}
