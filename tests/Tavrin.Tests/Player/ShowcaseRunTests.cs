using System.Globalization;
using System.Runtime.CompilerServices;
using Tavrin.Engine.Rendering;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>
/// The demo's showcase driven by a stdio host the way an app drives it: the scripted walk through the
/// glowing zone, and still frames of the scene compared with stored images.
/// </summary>
[OwnProcesses(Long = true)]
public sealed class ShowcaseRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-showcase-").FullName;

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
    public void The_scripted_walk_goes_into_the_glowing_zone_and_out_again_and_the_host_hears_both_once()
    {
        // A walkTo the game cannot read is refused with a warning and leaves the walk that follows alone.
        var result = PlayerProcess.Run(
            $"--headless --frames 420 --width 320 --height 180 --host stdio {Dirs()}",
            "loadScene\t{}\nwalkTo\t{\"x\":\"far\"}\nscriptedWalk\t{}\n");

        Assert.True(result.ExitCode == 0, result.StandardError);
        var zone = result.OutputLines.Where(l => l.Contains("\tzone", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                "onReceiveUnityMessage\tzoneEnter\t{\"zone\":\"Glow Zone\",\"object\":\"Shell Fur Creature\"}",
                "onReceiveUnityMessage\tzoneExit\t{\"zone\":\"Glow Zone\",\"object\":\"Shell Fur Creature\"}",
            ],
            zone);
        var log = result.StandardError;
        var entered = log.IndexOf("Sorn Shell Fur Creature entered Glow Zone", StringComparison.Ordinal);
        Assert.True(entered >= 0, log);
        Assert.True(log.IndexOf("Sorn Shell Fur Creature left Glow Zone", StringComparison.Ordinal) > entered, log);
        Assert.Contains("Sorn walkTo needs a body like", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_recorded_showcase_session_replays_the_walk_through_the_zone_at_the_same_frames()
    {
        var session = Path.Combine(AppContext.BaseDirectory, "Player", "Sessions", "showcase.session");
        var result = PlayerProcess.Run($"--headless --width 320 --height 180 --replay \"{session}\" {Dirs()}");

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Contains("tavrin-player: replay matched:", result.StandardError, StringComparison.Ordinal);
        Assert.Equal(
            ["zoneEnter", "zoneExit"],
            result.OutputLines.Where(l => l.Contains("\tzone", StringComparison.Ordinal)).Select(l => l.Split('\t')[1]));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_still_frame_of_the_showcase_matches_its_stored_image(int width, int height)
    {
        // Timing-dependent pieces are kept out: the clock is stopped before the scene shows, the frame
        // rate, render time and the console (its lines carry the wall clock) are hidden.
        var shot = Path.Combine(_root, "shot.png");
        var result = PlayerProcess.Run(
            [
                "--headless", "--frames", "60", "--width", width.ToString(CultureInfo.InvariantCulture),
                "--height", height.ToString(CultureInfo.InvariantCulture), "--screenshot", shot,
                "--data-dir", Path.Combine(_root, "data"), "--cache-dir", Path.Combine(_root, "cache"),
            ],
            environment: new Dictionary<string, string?> { ["SORN_STILL_FRAME"] = "1" });
        Assert.True(result.ExitCode == 0, result.StandardError);
        Compare($"showcase-{width}x{height}", shot);
    }

    private string Dirs() => $"--data-dir \"{Path.Combine(_root, "data")}\" --cache-dir \"{Path.Combine(_root, "cache")}\"";

    private static void Compare(string name, string shot, [CallerFilePath] string source = "")
    {
        var (width, height, texels) = Texture2D.DecodeImage(File.ReadAllBytes(shot));
        GoldenImage.Compare(name, texels, width, height, Path.Combine(Path.GetDirectoryName(source)!, "Golden"));
    }
}
