using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tavrin;
using Tavrin.Cmp;
using Tavrin.Engine;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering;

namespace Sorn;

/// <summary>
/// The demo's video corner: a frame player stands in for the host's video source; each "setFGVideo"
/// frame it sends is turned into YUV 4:2:0 and alpha planes in native memory and shown on a billboard
/// that faces the camera. Beside it a capture camera reports its texture to the host and feeds a
/// monitor, and a sweeping spot light with a cookie changes colour. Main thread.
/// </summary>
static unsafe class VideoShowcase
{
    const string Template = "templates/video-showcase.template";
    const int CaptureWidth = 256;
    const int CaptureHeight = 144;
    const int MaxSide = 4096;

    static Transform? _billboard;
    static MeshRenderer? _billboardRenderer;
    static YUVDisplayer? _displayer;
    static CamRenderTexture? _capture;
    static MeshRenderer? _monitor;
    static byte[]? _planesBlock;
    static byte* _planes;
    static int _planesWidth;
    static int _planesHeight;

    /// <summary>The frame file the build writes beside the bundled package.</summary>
    static string FramesFile => Path.Combine(AppContext.BaseDirectory, "content", "video", "showcase_360x640.rgba");

    public static void Start()
    {
        TavrinGame.message!.OnReceiveNativeMessage += OnHostMessage;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    // The showcase joins the main scene once that has loaded, so the scene load does not sweep it away.
    // A later load of the scene sweeps it away with the scene: it is made again, and what went is forgotten.
    static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single)
        {
            return;
        }

        TavrinGame.OnUpdateEvent -= OnUpdate;
        _billboard = null;
        _billboardRenderer = null;
        _displayer = null;
        _capture = null;
        _monitor = null;
        TavrinGame.resMgr!.InstantiateGo(Template, OnShowcase, null, true);
    }

    static void OnShowcase(Transform root)
    {
        var billboard = root.Find("Video Billboard");
        _billboard = billboard;
        _billboardRenderer = billboard?.SceneObject.GetComponent<MeshRenderer>();
        _displayer = billboard?.SceneObject.GetComponent<YUVDisplayer>();
        _capture = root.Find("Capture Camera")?.SceneObject.GetComponent<CamRenderTexture>();
        _capture?.SetRenderTextureSize(CaptureWidth, CaptureHeight);
        _monitor = root.Find("Capture Monitor")?.SceneObject.GetComponent<MeshRenderer>();
        var player = root.Find("Video Player")?.SceneObject.GetComponent<YUVPlayer>();
        player?.SetParam(FramesFile, player.systemWidth, player.systemHeight, true);
        // A stopped clock (the still frame) never steps the player: show the video's first frame.
        if (player is not null && Time.TimeScale == 0f)
        {
            ShowFirstFrame(player.videoW, player.videoH);
        }

        TavrinGame.OnUpdateEvent += OnUpdate;
        Log.I("Sorn video showcase ready");
    }

    static void OnUpdate(float deltaTime)
    {
        if (_monitor is { IsAlive: true } && _capture is { IsAlive: true, Texture: { } capture })
        {
            _monitor.Material!.MainTexture = capture;
            _monitor = null;
        }

        // Turn about the vertical axis only, so the picture stays upright and faces the camera.
        if (_billboard is { IsAlive: true } && _billboard.SceneObject.IsAlive && Camera.Main is { } camera)
        {
            var away = _billboard.Position - camera.Transform.Position;
            away.Y = 0f;
            if (away.LengthSquared() > 1e-6f)
            {
                _billboard.LocalEulerAngles = new Vector3(0f, MathF.Atan2(away.X, away.Z) * (180f / MathF.PI), 0f);
            }
        }
    }

    // Main thread, at the start of a frame: the player's buffer holds this frame until its next step.
    static void OnHostMessage(string key, string? body)
    {
        if (key != YUVPlayer.MessageKey || body is null || !Showing)
        {
            return;
        }

        var frame = JsonMapper.ToObject<YUVPlayer.VideoFrameJsonData>(body);
        if (frame is null || !ulong.TryParse(frame.buffer, NumberStyles.None, CultureInfo.InvariantCulture, out var address) || address == 0)
        {
            Log.W("Sorn video frame without a buffer", body);
            return;
        }

        int w = frame.width, h = frame.height;
        if (w is <= 0 or > MaxSide || h is <= 0 or > MaxSide || (w & 1) != 0 || (h & 1) != 0)
        {
            Log.W("Sorn video frame of an unusable size", body);
            return;
        }

        Show(new ReadOnlySpan<byte>((void*)(nint)address, w * h * 4), w, h);
    }

    static void ShowFirstFrame(int w, int h)
    {
        if (w is <= 0 or > MaxSide || h is <= 0 or > MaxSide || (w & 1) != 0 || (h & 1) != 0)
        {
            return;
        }

        var rgba = new byte[w * h * 4];
        try
        {
            using var file = File.OpenRead(FramesFile);
            file.ReadExactly(rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.W("Sorn video first frame unreadable", FramesFile, e.Message);
            return;
        }

        Show(rgba, w, h);
    }

    // A scene load destroys the displayer before the new one is made: nothing feeds it in between.
    static bool Showing => _displayer is { IsAlive: true } && _billboardRenderer is { IsAlive: true };

    static void Show(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (_displayer is not { IsAlive: true } displayer || _billboardRenderer is not { IsAlive: true } renderer)
        {
            return;
        }

        var pixels = w * h;
        EnsurePlanes(w, h);
        var yuvLength = pixels * 3 / 2;
        VideoFrameConverter.Convert(rgba, w, h, new Span<byte>(_planes, yuvLength), new Span<byte>(_planes + yuvLength, pixels));
        displayer.InitYUV(renderer, w, h);
        displayer.InitAlpha(renderer, w, h);
        displayer.UpdateYUV((nint)_planes, w, h);
        displayer.UpdateAlpha((nint)(_planes + yuvLength), w, h);
    }

    // One block for the YUV frame and the alpha plane behind it, kept while the size holds. It lives on the
    // pinned heap, so its address holds and it goes with the game's code when a new start unloads it.
    static void EnsurePlanes(int width, int height)
    {
        if (_planes is not null && _planesWidth == width && _planesHeight == height)
        {
            return;
        }

        _planesBlock = GC.AllocateUninitializedArray<byte>(width * height * 5 / 2, pinned: true);
        _planes = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_planesBlock));
        _planesWidth = width;
        _planesHeight = height;
    }
}
