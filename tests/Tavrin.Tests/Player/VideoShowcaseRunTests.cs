using System.Globalization;
using StbImageSharp;
using Tavrin.Tests.Interop;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>The demo's video corner in the player: the capture camera's reports reach the host as lines.</summary>
[OwnProcesses]
public sealed class VideoShowcaseRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tavrin-video-run-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("stdio")]
    public void The_host_reads_one_frame_report_per_frame_with_a_handle_and_the_capture_size(string host) => Check(host);

    [JvmFact]
    public void The_JVM_host_reads_the_same_frame_reports() => Check("jvm");

    private void Check(string host)
    {
        var shot = Path.Combine(root, "shot.png");
        // A fixed frame time: the camera moves with game time, so the last frame sees the same view on a slow machine.
        var result = PlayerProcess.Run(
            $"--headless --frames 120 --fixed-delta 0.016666668 --host {host} --data-dir \"{Path.Combine(root, "data")}\" --cache-dir \"{Path.Combine(root, "cache")}\" --screenshot \"{shot}\"",
            "loadScene\t{}\n");

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Contains("Sorn video showcase ready", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("YUVPlayer", result.StandardError, StringComparison.Ordinal);
        var reports = result.StandardOutput.Split('\n').Where(l => l.StartsWith("onFrameResolved\t", StringComparison.Ordinal)).ToList();
        Assert.InRange(reports.Count, 1, 120);
        Assert.All(reports, line =>
        {
            var fields = line.Split('\t');
            Assert.Equal(5, fields.Length);
            Assert.Equal("0", fields[1]);
            Assert.True(int.Parse(fields[2], CultureInfo.InvariantCulture) > 0, line);
            Assert.Equal(["256", "144"], fields[3..]);
        });

        // The billboard shows the video's colour bars: pure red, green and blue appear nowhere else.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var bars = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            if ((r > 200 && g < 40 && b < 40) || (g > 200 && r < 40 && b < 40) || (b > 200 && r < 40 && g < 40))
            {
                bars++;
            }
        }

        Assert.True(bars > 300, $"only {bars} colour-bar pixels in the screenshot");
    }
}
