using System.Text.RegularExpressions;
using Tavrin.Tests.Player;
using Xunit;

namespace Tavrin.Tests.Docs;

/// <summary>
/// The pages' commands that build in Release, run with their shortest arguments: the benchmarks' dry runs of
/// one benchmark and of all, each paired runner for one round, and a soak of seconds. Their builds find the run's one
/// Release build made (<see cref="RepositoryBuilds"/>), so they run side by side.
/// </summary>
[OwnProcesses(Long = true)]
public sealed partial class BenchCommandsTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan AllTimeout = TimeSpan.FromMinutes(20);

    private readonly string _work = Directory.CreateTempSubdirectory("tavrin-bench-docs-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    // BenchmarkDotNet builds a run's benchmarks into one folder per job beside them, so two dry runs at once
    // would build into the same folder: the page's two runs go one after the other.
    [Fact]
    public async Task The_dry_benchmark_runs_execute_the_one_benchmark_named_and_then_every_benchmark()
    {
        var dry = DocsCommandsTests.LongCommand("dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*EngineFrameBenchmark*' --job Dry");
        var run = await Built(dry);
        Assert.True(run.ExitCode == 0, DocsCommandsTests.Fails(dry, run));
        Assert.True(run.StandardOutput.Contains("executed benchmarks: 1", StringComparison.Ordinal), Tail(run.StandardOutput));

        var all = DocsCommandsTests.LongCommand("dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*'") + " --job Dry";
        var every = DocsCommandsTests.Sh("TMPDIR='" + _work + "' " + all, DocsCommandsTests.Root, AllTimeout);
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
