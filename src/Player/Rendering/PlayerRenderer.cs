using Tavrin.Engine;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Engine.Rendering.OpenGL;

namespace Tavrin.Player;

/// <summary>
/// Runs the render pipeline on the window's context, keeps the screen size in step with the drawable,
/// and on the last frame writes the screenshot and the frame dump the command line asked for.
/// </summary>
internal sealed class PlayerRenderer : IFrameRenderer, IDisposable
{
    public const string ConfigurationFile = "renderer.json";

    private readonly GameWindow window;
    private readonly PlayerOptions options;
    private readonly GLDevice device;
    private readonly RenderPipeline pipeline;
    private int frames;

    public PlayerRenderer(GameWindow window, PlayerOptions options)
    {
        this.window = window;
        this.options = options;
        device = GLDevice.Create(window.Gl);
        device.ErrorReported += message => ConsoleLog.LogError(message);
        pipeline = RenderPipeline.Install(device, LoadConfiguration(Path.Combine(AppContext.BaseDirectory, ConfigurationFile)));
        EngineLoop.Renderer = this;
    }

    public void RenderFrame()
    {
        var (width, height) = window.DrawableSize;
        Screen.SetSize(width, height);
        frames++;
        var last = options.Frames is { } limit && frames >= limit;
        var record = options.FrameDump is not null && (last || options.Frames is null);
        if (record)
        {
            pipeline.StartFrameDump();
        }

        pipeline.RenderFrame();
        var dump = record ? pipeline.StopFrameDump() : null;
        if (!last && !Application.QuitRequested)
        {
            return;
        }

        try
        {
            if (options.Screenshot is { } shot)
            {
                WriteScreenshot(shot, width, height);
            }

            if (options.FrameDump is { } path && dump is not null)
            {
                File.WriteAllText(path, dump.ToJson());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OutputError = "could not write the frame output: " + e.Message;
        }
    }

    /// <summary>Why the screenshot or frame dump could not be written; null when nothing failed.</summary>
    public string? OutputError { get; private set; }

    // The pipeline is installed before any package loads, so its configuration is a file of the player's own.
    internal static RendererConfiguration[] LoadConfiguration(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return [RendererConfigurationAsset.FromJson(File.ReadAllText(path))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentFormatException)
        {
            ConsoleLog.LogError("Renderer configuration '" + path + "' not used, the standard renderer runs instead: " + e.Message);
            return [];
        }
    }

    private void WriteScreenshot(string path, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        device.ReadPixels(0, 0, 0, width, height, pixels);
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        var ext = Path.GetExtension(path).ToLowerInvariant();
        var jpeg = ext is ".jpg" or ".jpeg";
        File.WriteAllBytes(path, ImageEncoding.EncodeRgba(pixels, width, height, jpeg, 90));
    }

    public void Dispose()
    {
        pipeline.Dispose();
        Graphics.SetDevice(null);
        device.Dispose();
    }
}
