/*
 * Drives YUVPlayer with tiny raw RGBA files and checks the messages it sends, how it fits camera
 * and scale, and its maintenance command. The constructor adds a FramePump and puts a message hub
 * in the static TavrinGame.message, whose listener records each message with the first byte of its
 * buffer. Tests add a player, then call Run, which alternates an engine frame with a pump update.
 * As frame k is filled with the byte k, the recorded byte tells which frame was sent.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Video;

public sealed class YUVPlayerTests : EngineTest
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own directory,
    /// deleted in Dispose.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tavrin-yuvplayer-").FullName;
    private readonly List<(string Key, string? Body, byte First)> received = [];

    public YUVPlayerTests()
    {
        Screen.SetSize(1080, 1920);
        new SceneObject("pump").AddComponent<FramePump>();
        var hub = new Message();
        TavrinGame.message = hub;
        hub.OnHandlerLoadSceneMessage += _ => { };
        hub.OnResultMsg("loadScene", "{}");
        hub.CanHandleMessage();
        // Attached last, so nothing raised during the set-up above can land in received.
        hub.OnReceiveNativeMessage += OnMessage;
    }

    // Reads the buffer while it is valid: the message is delivered before the player's next step.
    private void OnMessage(string key, string? body)
    {
        var frame = Tavrin.Engine.Json.JsonMapper.ToObject<YUVPlayer.VideoFrameJsonData>(body!)!;
        // The address arrives as unsigned decimal text; the casts through long keep its bits when
        // it becomes an IntPtr.
        received.Add((key, body, Marshal.ReadByte((IntPtr)(long)ulong.Parse(frame.buffer, System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>A file of <paramref name="frames"/> frames of 2 x 2 RGBA, every byte of frame k being k.</summary>
    private string FrameFile(int frames)
    {
        var path = Path.Combine(dir, "frames.rgba");
        // 16 bytes are 2 x 2 pixels of 4 bytes, matching the systemWidth and systemHeight that
        // AddPlayer sets.
        var bytes = new byte[frames * 16];
        for (var k = 0; k < frames; k++)
        {
            bytes.AsSpan(k * 16, 16).Fill((byte)k);
        }

        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The system size decides how many bytes a frame takes from the file, while videoW and videoH
    /// are only reported in the message. That is why a test can report 1080 x 1920 with 16-byte
    /// frames.
    /// </summary>
    private static YUVPlayer AddPlayer(string path, bool sim, int videoW = 2, int videoH = 2)
    {
        var player = new SceneObject("Video Player").AddComponent<YUVPlayer>();
        player.systemWidth = 2;
        player.systemHeight = 2;
        player.SetParam(path, videoW, videoH, sim);
        return player;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // One engine frame, then one pump update, so a message is handed over before the next
            // frame can change the buffer.
            RunFrames(1);
            FramePump.Instance().OnUpdate();
        }
    }

    [Fact]
    public void At_60_frames_per_second_it_steps_every_third_frame_starting_at_frame_1_and_looping_through_30()
    {
        var player = AddPlayer(FrameFile(30), sim: true);
        Run(2);
        Assert.Empty(received);
        Run(1);
        Assert.Single(received);

        // 3 frames have run and 87 more make 90, which at one step in three gives 30 messages:
        // frames 1 to 29, then 0.
        Run((30 * 3) - 3);
        Assert.Equal(30, received.Count);
        Assert.Equal(Enumerable.Range(1, 29).Select(k => (byte)k).Append((byte)0), received.Select(r => r.First));
        Assert.All(received, r => Assert.Equal(YUVPlayer.MessageKey, r.Key));
        Assert.Equal(1, player.currentFrame);
        Assert.DoesNotContain(Logs, l => l.Type != LogType.Log);
    }

    [Fact]
    public void The_message_is_compact_json_with_the_reported_size_and_the_buffer_address_in_decimal()
    {
        var player = AddPlayer(FrameFile(30), sim: true, videoW: 1080, videoH: 1920);
        Run(3);
        var address = ((ulong)(long)player.FrameAddress).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("{\"width\":1080,\"height\":1920,\"buffer\":\"" + address + "\"}", Assert.Single(received).Body);
    }

    [Fact]
    public void Without_simulation_it_fits_the_main_camera_and_its_own_scale_once_and_sends_nothing()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.IsMainCamera = true;
        camera.FieldOfView = 60f;
        var player = AddPlayer(FrameFile(30), sim: false);
        // Set after SetParam but before the first frame, in which the fit takes place.
        player.systemWidth = 540;
        player.systemHeight = 960;
        Run(1);

        Assert.Equal(new RectInt(0, 0, 540, 960), camera.PixelRect);
        // The height seen by a 60 degree view at distance 2: 4 x tan(30°), about 2.309. The width
        // is 540 / 960 = 0.5625 of that, about 1.299.
        var h = 4f * MathF.Tan(60f * 0.017453292f * 0.5f);
        var scale = player.Transform.LocalScale;
        Assert.Equal(h * 0.5625f, scale.X, 4);
        Assert.Equal(h, scale.Y, 4);
        Assert.Equal(1f, scale.Z);

        // Overwrites the fitted scale, so a second fit in the next ten frames would be noticed.
        player.Transform.LocalScale = Vector3.One;
        Run(10);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
        Assert.Empty(received);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_missing_or_short_file_skips_the_steps_it_cannot_serve_with_one_error(int frames)
    {
        var path = frames == 0 ? Path.Combine(dir, "missing.rgba") : FrameFile(frames);
        AddPlayer(path, sim: true);
        // 180 frames are 60 steps, two loops of 30. The five-frame file can serve 10 of them, yet
        // the other 50 must add no further error.
        Run(30 * 3 * 2);

        Assert.Single(Logs, l => l.Type != LogType.Log);
        Assert.Contains(path, Logs.Single(l => l.Type == LogType.Error).Text, StringComparison.Ordinal);
        // Two loops of a five-frame file: frames 1 to 4 and 0, twice.
        Assert.Equal(frames == 0 ? [] : [1, 2, 3, 4, 0, 1, 2, 3, 4, 0], received.Select(r => (int)r.First));
    }

    [Fact]
    public void The_Test_command_interleaves_rgb_and_alpha_frames_and_fails_on_missing_or_short_input()
    {
        // Two frames of two pixels: 3 colour bytes per pixel make 12, and 1 alpha byte per pixel
        // makes 4.
        byte[] rgb = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        byte[] alpha = [101, 102, 103, 104];
        Assert.Equal(
            new byte[] { 1, 2, 3, 101, 4, 5, 6, 102, 7, 8, 9, 103, 10, 11, 12, 104 },
            YUVPlayer.ComposeFrames(rgb, alpha, pixelsPerFrame: 2, frames: 2));
        // ComposeFrames logs the index of each frame it handles.
        Assert.Equal(["0", "1"], LogTexts);
        Assert.Throws<InvalidDataException>(() => YUVPlayer.ComposeFrames(rgb, alpha.AsSpan(0, 3), 2, 2));

        // Points the command at the empty test directory, so its input is missing; the last check
        // shows that the failure leaves no output file behind.
        Application.PersistentDataPath = dir;
        var type = MaintenanceCommands.FindComponent("YUVPlayer");
        Assert.Equal(["Test"], MaintenanceCommands.Titles(type));
        Assert.Throws<FileNotFoundException>(() => MaintenanceCommands.Run(type, "Test"));
        Assert.Throws<ArgumentException>(() => MaintenanceCommands.Run(type, "Nope"));
        Assert.False(File.Exists(Path.Combine(dir, "img_1080_1920_all.rgba")));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The hub is static and would otherwise outlive this test.
            TavrinGame.message = null;
            Directory.Delete(dir, recursive: true);
        }

        base.Dispose(disposing);
    }
}
