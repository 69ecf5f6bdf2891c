/*
 * Starts tavrin-maintenance.dll under dotnet for each row of a table of refusals, then checks the
 * exit code, the single line on standard error and that no result file was written. xUnit builds a
 * new instance for each row, so every run has its own temporary data directory, which Dispose
 * deletes afterwards. Run returns the exit code and the error lines for the theory to check.
 */
using System.Diagnostics;
using Xunit;

namespace Tavrin.Tests.Tools;

/// <summary>tavrin-maintenance run as its own process: a command that refuses its input ends with one line, never a crash.</summary>
public sealed class MaintenanceRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tavrin-maintenance-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private (int ExitCode, string[] ErrorLines) Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tavrin-maintenance.dll"));
        // The cache sits inside the data directory, so Dispose removes both.
        foreach (var argument in (string[])["--data-dir", _data, "--cache-dir", Path.Combine(_data, "cache"), .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs: a child that fills an unread pipe blocks
        // on its write, and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "tavrin-maintenance did not exit");
        process.WaitForExit();
        _ = output.Result;
        // Empty entries are dropped, so the newline that ends the message does not count as a
        // second line.
        return (process.ExitCode, error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Exit code 1 goes with a command that was found but failed on its input, 2 with a component
    /// or command name that leads nowhere.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "short input files", ["YUVPlayer", "Test"], 1, "YUVPlayer Test failed: YUVPlayer Test needs 30 frames" },
        { "missing input files", ["YUVPlayer", "Test"], 1, "YUVPlayer Test failed: Could not find file" },
        { "unknown command", ["YUVPlayer", "Nope"], 2, "YUVPlayer has no maintenance command 'Nope' (it offers: Test)" },
        { "unknown component", ["NoSuchComponent", "Test"], 2, "no component type 'NoSuchComponent' is loaded" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_command_exits_with_one_line(string what, string[] arguments, int exitCode, string says)
    {
        // The row with missing files passes the same arguments but leaves the directory empty.
        // Here each file holds one frame of 1080 × 1920 pixels, three bytes each for colour and
        // one for alpha, against the 30 frames needed.
        if (what == "short input files")
        {
            File.WriteAllBytes(Path.Combine(_data, "img_1080_1920.rgb"), new byte[1080 * 1920 * 3]);
            File.WriteAllBytes(Path.Combine(_data, "alpha_1080_1920.rgb"), new byte[1080 * 1920]);
        }

        var (code, lines) = Run(arguments);

        Assert.True(code == exitCode, $"exit code {code}:\n{string.Join('\n', lines)}");
        var line = Assert.Single(lines);
        Assert.StartsWith("tavrin-maintenance: ", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_data, "img_1080_1920_all.rgba")));
    }
}
