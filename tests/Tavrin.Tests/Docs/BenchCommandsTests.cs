using System.Text.RegularExpressions;
using Tavrin.Tests.Player;
using Xunit;

namespace Tavrin.Tests.Docs;

/// <summary>
/// The pages' commands that build in Release, run with their shortest arguments: the benchmarks' dry runs of
/// one benchmark and of all, each paired runner for one round, and a soak of seconds. Their builds find the
/// run's one Release build made (<see cref="RepositoryBuilds"/>), so they run side by side.
/// </summary>
[OwnProcesses(Long = true)]
public sealed partial class BenchCommandsTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    private readonly string _work = Directory.CreateTempSubdirectory("tavrin-bench-docs-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public async Task The_dry_benchmark_run_executes_its_one_benchmark()
    {
        var dry = DocsCommandsTests.LongCommand("dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*EngineFrameBenchmark*' --job Dry");
        var run = await Built(dry);
        Assert.True(run.ExitCode == 0, DocsCommandsTests.Fails(dry, run));
        Assert.True(run.StandardOutput.Contains("executed benchmarks: 1", StringComparison.Ordinal), Tail(run.StandardOutput));
    }

    // Every benchmark once, in the runner's own process: the toolchain that builds a process per benchmark is
    // the one-benchmark run's; here each benchmark's code runs, in seconds rather than minutes. It runs the
    // run's Release build as it is and writes its results into a folder of the test's, so it runs beside the other.
    [Fact]
    public async Task The_whole_benchmark_run_executes_every_benchmark_once()
    {
        var all = DocsCommandsTests.LongCommand("dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*'")
            .Replace("dotnet run", "dotnet run --no-build", StringComparison.Ordinal)
            + " --job Dry --inProcess --artifacts '" + Path.Combine(_work, "artifacts") + "'";
        var every = await Built("TMPDIR='" + _work + "' " + all);
        Assert.True(every.ExitCode == 0, DocsCommandsTests.Fails(all, every));
        var found = Found().Match(every.StandardOutput);
        Assert.True(found.Success, Tail(every.StandardOutput));
        Assert.Contains(", executed benchmarks: " + found.Groups[1].Value + "\n", every.StandardOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("Benchmarks with issues", every.StandardOutput, StringComparison.Ordinal);

        // Every class of benchmarks is among them.
        var classes = Directory.GetFiles(Path.Combine(DocsCommandsTests.Root, "bench", "Tavrin.Bench"), "*.cs")
            .Where(f => File.ReadAllText(f).Contains("[Benchmark", StringComparison.Ordinal))
            .Select(Path.GetFileNameWithoutExtension)
            .ToList();
        Assert.NotEmpty(classes);
        Assert.All(classes, c => Assert.Contains("// Benchmark: " + c + ".", every.StandardOutput, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-frames 21", "1,000 cubes, not instanced / raw GL per cube: median ratio")]
    [InlineData("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-handoff 21", "hub InProcess, 8 threads: ")]
    [InlineData("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-inspector 21", "inspector, streaming frame.stats+watch / none: median ratio")]
    public async Task A_paired_runner_runs_for_one_round_from_the_Release_build(string paired, string line)
    {
        var once = DocsCommandsTests.LongCommand(paired).Replace("dotnet run", "dotnet run --no-build", StringComparison.Ordinal)[..^" 21".Length] + " 1";
        var result = await Built(once);
        Assert.True(result.ExitCode == 0, DocsCommandsTests.Fails(once, result));
        Assert.Contains(line, result.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("1 rounds)", result.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_short_soak_floods_the_player_and_reports_its_working_set()
    {
        var soak = DocsCommandsTests.LongCommand("tools/soak/soak.sh 20s 100");
        var run = await Built("TMPDIR='" + _work + "' " + soak);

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

    private static async Task<PlayerProcess.Result> Built(string command)
    {
        await RepositoryBuilds.Release();
        return DocsCommandsTests.Sh(command, DocsCommandsTests.Root, Timeout);
    }

    private static string Tail(string text) => text[^Math.Min(4000, text.Length)..];

    [GeneratedRegex(@"// \*+ Found (\d+) benchmark\(s\) in total \*+")]
    private static partial Regex Found();
}
