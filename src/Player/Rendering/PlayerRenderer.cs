using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Hosting;

namespace Tavrin.Player;

/// <summary>
/// The player's part of each frame: a recorded session's messages once the input is in, and on the last
/// frame the screenshot and the frame dump the command line asked for.
/// </summary>
internal sealed class PlayerRenderer(PlayerOptions options, Hosts.HostSession? session) : IFrameObserver
{
    private int frames;
    private bool last;
    private bool record;

    public TavrinView? View { get; set; }

    /// <summary>Why the screenshot or frame dump could not be written; null when nothing failed.</summary>
    public string? OutputError { get; private set; }

    public void InputHandled() => session?.Deliver();

    public void Rendering()
    {
        frames++;
        last = options.Frames is { } limit && frames >= limit;
        record = options.FrameDump is not null && (last || options.Frames is null);
        if (record)
        {
            View!.Pipeline.StartFrameDump();
        }
    }

    public void Rendered()
    {
        var view = View!;
        var dump = record ? view.Pipeline.StopFrameDump() : null;
        if (!last && !Application.QuitRequested)
        {
            return;
        }

        try
        {
            if (options.Screenshot is { } shot)
            {
                WriteScreenshot(view, shot);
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

    private static void WriteScreenshot(TavrinView view, string path)
    {
        var (width, height) = view.ViewSize;
        var pixels = new byte[width * height * 4];
        view.ReadPixels(pixels);
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        var ext = Path.GetExtension(path).ToLowerInvariant();
        var jpeg = ext is ".jpg" or ".jpeg";
        File.WriteAllBytes(path, ImageEncoding.EncodeRgba(pixels, width, height, jpeg, 90));
    }
}
