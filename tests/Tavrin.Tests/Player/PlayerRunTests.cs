/*
 * Runs the player from a command line written as one text and checks its logging and its handling
 * of bad options. The first test follows a short run through both outputs, standard error and the
 * log file in the cache directory, and checks which lines belong in which. The second expects exit
 * code 2 and a message for options that are unknown or out of range.
 */
using Tavrin.Tests.Logging;
using Xunit;

namespace Tavrin.Tests.Player;

[OwnProcesses]
public class PlayerRunTests
{
    [Fact]
    public void Headless_run_logs_to_standard_error_and_writes_the_hourly_file()
    {
        // A new cache path per run, so the single log file found below can only come from this
        // run.
        var cache = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));
        var result = PlayerProcess.Run($"--headless --frames 60 --cache-dir \"{cache}\" --data-dir \"{data}\"");

        Assert.True(result.ExitCode == 0, result.StandardError);
        Assert.Contains("Unity GameLaunch start", result.StandardError, StringComparison.Ordinal);
        Assert.Contains("u-version:", result.StandardError, StringComparison.Ordinal);

        var file = Assert.Single(Directory.GetFiles(Path.Combine(cache, "UnityDebug")));
        Assert.Matches(@"^UnityDebugLog_\d{10}\.txt$", Path.GetFileName(file));
        var lines = File.ReadAllLines(file);
        // Needed before the next check, because Assert.All passes on an empty collection.
        Assert.NotEmpty(lines);
        // Warnings and errors carry their stack trace on the lines after the record.
        Assert.All(lines.Where(line => line.Length > 0 && !line.StartsWith("   at ", StringComparison.Ordinal)), line => Assert.Matches(TavrinLogTests.RecordStart(), line));
        // The quit line must be in the file too, so the log has to stay open until the application
        // shuts down.
        Assert.Contains(lines, line => line.EndsWith("[INF] Unity Tavrin OnApplicationQuit", StringComparison.Ordinal));
        // Lines logged before the hub opened the file stay on the console only.
        Assert.DoesNotContain(lines, line => line.Contains("Unity GameLaunch start", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames 0")]
    [InlineData("--frames many")]
    [InlineData("--width -5")]
    public void Bad_command_lines_exit_with_code_2_and_say_why(string arguments)
    {
        var result = PlayerProcess.Run(arguments);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("tavrin-player:", result.StandardError, StringComparison.Ordinal);
    }
}
