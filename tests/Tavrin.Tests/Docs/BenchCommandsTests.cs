using Xunit;

namespace Tavrin.Tests.Docs;

/// <summary>
/// The pages' commands that build in Release, run with their shortest arguments: the benchmarks' dry run of
/// one benchmark, each paired runner for one round from that same build, and a soak of seconds. One test at
/// a time, since they build the same projects in Release.
/// </summary>
[OwnProcesses]
public sealed class BenchCommandsTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    private readonly string _work = Directory.CreateTempSubdirectory("tavrin-bench-docs-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public void The_dry_benchmark_run_and_each_paired_runner_for_one_round_run()
    {
        var dry = DocsCommandsTests.LongCommand("dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*EngineFrameBenchmark*' --job Dry");
        var run = DocsCommandsTests.Sh(dry, DocsCommandsTests.Root, Timeout);
        Assert.True(run.ExitCode == 0, DocsCommandsTests.Fails(dry, run));
        Assert.True(run.StandardOutput.Contains("executed benchmarks: 1", StringComparison.Ordinal), run.StandardOutput[^Math.Min(4000, run.StandardOutput.Length)..]);

        // From the build the dry run made.
        foreach (var (paired, line) in new[]
        {
            ("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-frames 21", "1,000 cubes, not instanced / raw GL per cube: median ratio"),
            ("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-handoff 21", "hub InProcess, 8 threads: "),
            ("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-inspector 21", "inspector, streaming frame.stats+watch / none: median ratio"),
        })
        {
            var once = DocsCommandsTests.LongCommand(paired).Replace("dotnet run", "dotnet run --no-build", StringComparison.Ordinal)[..^" 21".Length] + " 1";
            var result = DocsCommandsTests.Sh(once, DocsCommandsTests.Root, Timeout);
            Assert.True(result.ExitCode == 0, DocsCommandsTests.Fails(once, result));
            Assert.Contains(line, result.StandardOutput, StringComparison.Ordinal);
            Assert.Contains("1 rounds)", result.StandardOutput, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_short_soak_floods_the_player_and_reports_its_working_set()
    {
        var soak = DocsCommandsTests.LongCommand("tools/soak/soak.sh 20s 100");
        var run = DocsCommandsTests.Sh("TMPDIR='" + _work + "' " + soak, DocsCommandsTests.Root, Timeout);

        Assert.True(run.ExitCode == 0, DocsCommandsTests.Fails(soak, run));
        Assert.Contains("soak: 20 seconds, about 100 messages a second", run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("second 20: working set ", run.StandardOutput, StringComparison.Ordinal);
        var delivered = run.StandardOutput.Split('\n').Single(l => l.StartsWith("messages delivered to the game: ", StringComparison.Ordinal));
        Assert.True(int.Parse(delivered["messages delivered to the game: ".Length..], System.Globalization.CultureInfo.InvariantCulture) > 0, run.StandardOutput);

        // A length it cannot read is refused before anything is built.
        var bad = DocsCommandsTests.Sh("tools/soak/soak.sh 20m", DocsCommandsTests.Root);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("usage: ", bad.StandardError, StringComparison.Ordinal);
    }
}
