/*
 * Runs the player headless for 90 frames and checks the same UI twice: as draw calls in the frame
 * dump's JSON, and as pixels in the screenshot. The dump ties the draws to the UI pass of the
 * UICamera, and the pixel counts show that they reached the picture. The run's output, data and
 * cache all go into a temporary folder, which Dispose removes.
 */
using System.Text.Json;
using StbImageSharp;
using Xunit;

namespace Tavrin.Tests.Player;

[OwnProcesses]
public sealed class DemoUiRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-ui-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }

    [Fact]
    public void A_headless_screenshot_shows_the_log_console_and_the_frame_rate_drawn_by_the_ui_camera()
    {
        var shot = Path.Combine(_root, "out.png");
        var dump = Path.Combine(_root, "frame.json");
        var result = PlayerProcess.Run(
            $"--headless --frames 90 --screenshot \"{shot}\" --frame-dump \"{dump}\" --data-dir \"{Path.Combine(_root, "data")}\" --cache-dir \"{Path.Combine(_root, "cache")}\"");
        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.DoesNotContain("GL error", result.StandardError, StringComparison.Ordinal);

        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        // Single throws unless exactly one camera has this name, so a missing or doubled UI camera
        // fails here.
        var ui = json.RootElement.GetProperty("frames")[0].GetProperty("cameras").EnumerateArray()
            .Single(c => c.GetProperty("name").GetString() == "UICamera");
        var pass = ui.GetProperty("passes").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "UI");
        var draws = pass.GetProperty("draws").EnumerateArray().ToList();
        Assert.InRange(draws.Count, 2, 12);
        Assert.All(draws, d => Assert.Equal("UI", d.GetProperty("tags")[0].GetString()));

        // The console darkens the upper left; the frame rate is yellow text in the upper right.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.True(Count(image, 1150, 1270, 8, 40, (r, g, b) => r > 200 && g > 170 && b < 120) > 20, "no frame rate text");
        // The rectangle holds 292 x 200 = 58400 pixels, so about a third of them must be dark for
        // the panel to count as drawn.
        Assert.True(Count(image, 8, 300, 100, 300, (r, g, b) => r + g + b < 330) > 20000, "no console panel");
        Assert.True(Count(image, 8, 400, 55, 120, (r, g, b) => r > 200 && g > 200 && b > 200) > 30, "no console lines");
    }

    /// <summary>
    /// Tests each pixel with x from x0 to x1 - 1 and y from y0 to y1 - 1. Nothing clips the
    /// rectangle, so it must lie inside the image.
    /// </summary>
    private static int Count(ImageResult image, int x0, int x1, int y0, int y1, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Three bytes per pixel holds because the image was loaded as RedGreenBlue. In an
                // image 1280 wide, pixel (1150, 8) starts at (8 * 1280 + 1150) * 3 = 34170.
                var i = ((y * image.Width) + x) * 3;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
