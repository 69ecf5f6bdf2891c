using System.Globalization;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering;

/// <summary>
/// Stands in for the host's video source: plays a file of raw RGBA frames at 25 frames per second in
/// a loop of 30, copying the current frame into a buffer; in simulation mode each step feeds
/// "setFGVideo" with the buffer's address into the message hub as if the host had sent it. Without
/// simulation it fits the main camera and its own scale to the frame size. Main thread.
/// </summary>
public class YUVPlayer : ScriptComponent
{
    public const string MessageKey = "setFGVideo";
    private const int LoopFrames = 30;
    private const int TestWidth = 1080;
    private const int TestHeight = 1920;

    public string? tarFilePath;
    public int videoW = 1080;
    public int videoH = 1920;
    private bool simMessage;
    private byte[]? rgbaByte;
    private byte[]? curRgbaByte;
    private IntPtr dataPtrs;
    public int currentFrame;
    private float t;
    private int fps;
    public int systemWidth = 1080;
    public int systemHeight = 1920;

    // One error log for a file that cannot serve the frames; later steps are skipped quietly.
    private bool reportedMissingFrames;

    /// <summary>The address of the frame buffer after the last step (0 before the first).</summary>
    public IntPtr FrameAddress => dataPtrs;

    public void SetParam(string filePath, int width, int height, bool simMessage)
    {
        tarFilePath = filePath;
        videoW = width;
        videoH = height;
        this.simMessage = simMessage;
    }

    protected override void Start()
    {
        currentFrame = 1;
        fps = 25;
        // Pinned: the buffer's address goes out in messages and must not move while it is read.
        curRgbaByte = GC.AllocateArray<byte>(FrameLength, pinned: true);
        if (!simMessage)
        {
            FitView();
        }

        try
        {
            rgbaByte = File.ReadAllBytes(tarFilePath ?? string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reportedMissingFrames = true;
            Log.E("YUVPlayer cannot read the frame file", tarFilePath, e.Message);
        }
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        if (1.0 / fps > t)
        {
            return;
        }

        t = 0f;
        Step();
    }

    private int FrameLength => systemWidth * systemHeight * 4;

    private void Step()
    {
        var length = FrameLength;
        var offset = (long)length * currentFrame;
        var shown = currentFrame;
        currentFrame = currentFrame + 1 >= LoopFrames ? 0 : currentFrame + 1;
        if (rgbaByte is null || offset + length > rgbaByte.Length)
        {
            if (!reportedMissingFrames)
            {
                reportedMissingFrames = true;
                Log.E("YUVPlayer frame file", tarFilePath, "has no frame " + shown.ToString(CultureInfo.InvariantCulture), "(" + (rgbaByte?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " bytes); missing frames are skipped");
            }

            return;
        }

        rgbaByte.AsSpan((int)offset, length).CopyTo(curRgbaByte);
        dataPtrs = PtrOpration.BytesToIntptr(curRgbaByte!);
        if (simMessage)
        {
            var data = new VideoFrameJsonData
            {
                width = videoW,
                height = videoH,
                buffer = ((ulong)(long)dataPtrs).ToString(CultureInfo.InvariantCulture),
            };
            TavrinGame.message?.OnResultMsg(MessageKey, JsonMapper.ToJson(data));
        }
    }

    private void FitView()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.W("YUVPlayer found no main camera to fit");
            return;
        }

        camera.PixelRect = new RectInt(0, 0, systemWidth, systemHeight);
        var h = 4f * MathF.Tan(camera.FieldOfView * 0.017453292f * 0.5f);
        Transform.LocalScale = new System.Numerics.Vector3(h * camera.Aspect, h, 1f);
    }

    /// <summary>
    /// Composes "/img_1080_1920_all.rgba" in the persistent data directory from 30 RGB frames
    /// ("/img_1080_1920.rgb") and 30 alpha frames ("/alpha_1080_1920.rgb") of 1080 × 1920.
    /// </summary>
    /// <exception cref="IOException">A file cannot be read or written.</exception>
    /// <exception cref="InvalidDataException">An input file holds fewer than 30 frames.</exception>
    [MaintenanceCommand("Test")]
    private void Test()
    {
        var root = Application.PersistentDataPath;
        var rgb = File.ReadAllBytes(root + "/img_1080_1920.rgb");
        var alpha = File.ReadAllBytes(root + "/alpha_1080_1920.rgb");
        var all = ComposeFrames(rgb, alpha, TestWidth * TestHeight, LoopFrames);
        using var file = File.Create(root + "/img_1080_1920_all.rgba");
        file.Write(all);
    }

    /// <summary>Interleaves RGB and alpha frames into RGBA frames, logging each frame number.</summary>
    /// <exception cref="InvalidDataException">An input holds fewer than <paramref name="frames"/> frames.</exception>
    internal static byte[] ComposeFrames(ReadOnlySpan<byte> rgb, ReadOnlySpan<byte> alpha, int pixelsPerFrame, int frames)
    {
        var pixels = (long)pixelsPerFrame * frames;
        if (rgb.Length < pixels * 3 || alpha.Length < pixels)
        {
            throw new InvalidDataException(
                $"YUVPlayer Test needs {frames} frames of {pixelsPerFrame} pixels: {pixels * 3} RGB bytes and {pixels} alpha bytes, got {rgb.Length} and {alpha.Length}.");
        }

        var all = new byte[pixels * 4];
        for (var i = 0; i < frames; i++)
        {
            Log.I(i);
            var frameRgb = rgb.Slice(i * pixelsPerFrame * 3, pixelsPerFrame * 3);
            var frameAlpha = alpha.Slice(i * pixelsPerFrame, pixelsPerFrame);
            var frameRgba = all.AsSpan(i * pixelsPerFrame * 4, pixelsPerFrame * 4);
            for (var p = 0; p < pixelsPerFrame; p++)
            {
                frameRgba[4 * p] = frameRgb[3 * p];
                frameRgba[(4 * p) + 1] = frameRgb[(3 * p) + 1];
                frameRgba[(4 * p) + 2] = frameRgb[(3 * p) + 2];
                frameRgba[(4 * p) + 3] = frameAlpha[p];
            }
        }

        return all;
    }

    /// <summary>The body of a "setFGVideo" message.</summary>
    public sealed class VideoFrameJsonData
    {
        public int width;
        public int height;
        public string buffer = string.Empty;
    }
}
