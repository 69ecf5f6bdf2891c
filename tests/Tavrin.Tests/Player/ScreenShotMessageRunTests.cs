/*
 * Sends the player host messages on standard input and checks the JPEG that results. The input is
 * one message per line, a name and a JSON body separated by a tab, with the scene loaded before
 * the screenshot is asked for.
 */
using StbImageSharp;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>The demo's screenshot on the host's request: a 1280×720 JPEG in the data directory, its path logged.</summary>
public sealed class ScreenShotMessageRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-screenshot-").FullName;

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
    public void The_screenShot_message_writes_a_jpeg_of_the_main_camera_into_the_data_directory_and_logs_its_path()
    {
        var data = Path.Combine(_root, "data");
        var result = PlayerProcess.Run(
            $"--headless --frames 120 --host stdio --data-dir \"{data}\" --cache-dir \"{Path.Combine(_root, "cache")}\"",
            "loadScene\t{}\nscreenShot\t{}\n");

        Assert.True(result.ExitCode == 0, result.StandardError);
        var shot = Assert.Single(Directory.GetFiles(data, "screenshot-*.jpg"));
        Assert.Contains("Sorn screenshot " + shot, result.StandardError, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The command line names no size, so PlayerProcess adds a 320 by 180 view. The picture
        // must still be 1280 by 720, independent of that view.
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }
}
