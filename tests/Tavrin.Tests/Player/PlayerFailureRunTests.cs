/*
 * Gives the player bad values, outputs that can't be written or no display, and checks that it
 * ends with one plain line and the right exit code. Play fills in the options a test leaves out,
 * and AssertOneLineFailure judges the result. The exit code separates the two kinds of failure: 2
 * for a value refused before the run, 1 for something that fails once the player is under way.
 * Files and folders live below a temporary root that is made per test and deleted by Dispose.
 */
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>A user's mistake or a failing output ends the run with one line and a non-zero exit code, never a stack trace.</summary>
[OwnProcesses]
public sealed class PlayerFailureRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-failures-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Reading this property writes the file, so the path it returns names an existing regular
    /// file. The tests pass it where a folder is expected, or as the parent of one.
    /// </summary>
    private string AFile
    {
        get
        {
            var file = Path.Combine(_root, "a-file");
            File.WriteAllText(file, "not a folder");
            return file;
        }
    }

    private PlayerProcess.Result Play(string[] extra, IReadOnlyDictionary<string, string?>? environment = null, bool headless = true)
    {
        List<string> arguments = ["--frames", "3", .. extra];
        // The defaults keep a run inside the test's own root. They are added only when the test
        // does not pass the option itself, so that no option is given twice.
        if (!extra.Contains("--data-dir"))
        {
            arguments.AddRange(["--data-dir", Path.Combine(_root, "data")]);
        }

        if (!extra.Contains("--cache-dir"))
        {
            arguments.AddRange(["--cache-dir", Path.Combine(_root, "cache")]);
        }

        if (headless)
        {
            arguments.Add("--headless");
        }

        return PlayerProcess.Run(arguments, environment: environment);
    }

    private static void AssertOneLineFailure(PlayerProcess.Result result, int exitCode, string says)
    {
        Assert.True(result.ExitCode == exitCode, $"exit code {result.ExitCode}:\n{result.StandardError}");
        // Only lines with the player's prefix are counted, so other log output may stand beside
        // the message, but a second prefixed line fails.
        var line = Assert.Single(result.ErrorLines, l => l.StartsWith("tavrin-player: ", StringComparison.Ordinal));
        Assert.Contains(says, line, StringComparison.Ordinal);
        // The detached bridge logs its expected error with a stack trace; nothing of the failure may.
        Assert.DoesNotContain("Exception", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("PlayerRenderer", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("at System.IO.", result.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text selects the arguments in the test's switch, the second is a part of the
    /// message expected for them.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "screenshot of another image type", "the image type must be PNG (.png) or JPEG (.jpg, .jpeg)" },
        { "screenshot in a missing folder", "cannot be written: the folder" },
        { "screenshot that is a folder", "is a folder, not a file" },
        { "frame dump in a missing folder", "cannot be written: the folder" },
        { "data dir that is a file", "is a file, not a folder" },
        { "data dir that cannot be created", "cannot be created" },
        { "cache dir that is a file", "is a file, not a folder" },
        { "width beyond the device", "--width 100000 is more than this device can render: at most " },
        { "height beyond the device", "--height 100000 is more than this device can render: at most " },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_known_before_the_run_exits_with_2(string what, string says)
    {
        // The folder "missing" is never created, so adding .png or .json gives a path with an
        // accepted extension whose parent folder is absent.
        var missing = Path.Combine(_root, "missing", "x");
        // The last arm takes whatever has no arm of its own. A new entry in BadValues therefore
        // needs an arm here too, or it would run with --height 100000.
        string[] extra = what switch
        {
            "screenshot of another image type" => ["--screenshot", Path.Combine(_root, "shot.bmp")],
            "screenshot in a missing folder" => ["--screenshot", missing + ".png"],
            "screenshot that is a folder" => ["--screenshot", Directory.CreateDirectory(Path.Combine(_root, "shot.png")).FullName],
            "frame dump in a missing folder" => ["--frame-dump", missing + ".json"],
            "data dir that is a file" => ["--data-dir", AFile],
            "data dir that cannot be created" => ["--data-dir", Path.Combine(AFile, "below")],
            "cache dir that is a file" => ["--cache-dir", AFile],
            "width beyond the device" => ["--width", "100000"],
            _ => ["--height", "100000"],
        };

        var result = Play(extra);

        AssertOneLineFailure(result, 2, says);
        // An image type that is refused must not leave a file behind either.
        Assert.False(File.Exists(Path.Combine(_root, "shot.bmp")));
    }

    [Theory]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--frame-dump", "dump.json")]
    public void An_output_that_fails_while_it_is_written_exits_with_1(string option, string name)
    {
        // Opening /dev/full succeeds, so only the write at the end of the run can fail.
        var output = Path.Combine(_root, name);
        // The link carries an accepted file name, so the checks made before the run let it pass.
        // On Linux a write to /dev/full fails as if the disk had no space left.
        File.CreateSymbolicLink(output, "/dev/full");

        var result = Play([option, output]);

        AssertOneLineFailure(result, 1, "could not write the frame output");
    }

    [Fact]
    public void Without_any_video_device_the_message_points_to_headless()
    {
        // A null value removes the variable. SDL_VIDEODRIVER has to be listed because
        // PlayerProcess sets it to offscreen before it applies these changes; with it still set,
        // the player would have a video driver to use.
        var result = Play([], new Dictionary<string, string?> { ["SDL_VIDEODRIVER"] = null, ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, headless: false);

        AssertOneLineFailure(result, 1, "without a display, run with --headless, for example --headless --frames 120 --screenshot shot.png");
    }
}
