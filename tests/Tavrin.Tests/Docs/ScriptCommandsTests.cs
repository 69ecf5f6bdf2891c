using Tavrin.Tests.Player;
using Xunit;

namespace Tavrin.Tests.Docs;

/// <summary>
/// The pages' scripts that build the player, run with their shortest arguments: the start-up benchmark for
/// one built run, the live-reload figures for one edit of each kind, and the recording scripts into a folder
/// of the test's (the tests' own session files are left as they are). Their builds find the run's one build
/// made (<see cref="RepositoryBuilds"/>), so they run side by side.
/// </summary>
[OwnProcesses(Long = true)]
public sealed class ScriptCommandsTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(8);

    private readonly string _work = Directory.CreateTempSubdirectory("tavrin-script-docs-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public async Task The_start_up_benchmark_runs_once_built_and_refuses_what_it_cannot_read()
    {
        var built = DocsCommandsTests.LongCommand("bench/startup/run.sh 21 built").Replace(" 21 ", " 1 ", StringComparison.Ordinal);
        var run = await Built(built);

        Assert.True(run.ExitCode == 0, DocsCommandsTests.Fails(built, run));
        Assert.StartsWith("built, 1 paired runs (medians): player to game entry ", run.StandardOutput, StringComparison.Ordinal);

        // The published run's arguments, read before anything is published.
        foreach (var line in new[] { "bench/startup/run.sh 1 publish", "bench/startup/run.sh 0 published", "bench/startup/run.sh many published" })
        {
            var bad = DocsCommandsTests.Sh("TMPDIR='" + _work + "' " + line, DocsCommandsTests.Root);
            Assert.True(bad.ExitCode == 2, line + ": " + bad.StandardError);
            Assert.Contains("usage: ", bad.StandardError, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("tools/session/record-demo.sh", "demo.session")]
    [InlineData("tools/session/record-showcase.sh", "showcase.session")]
    [InlineData("tools/session/record-showcase-keys.sh", "showcase-keys.session")]
    public async Task A_recording_script_records_into_the_file_it_is_given(string script, string session)
    {
        var own = Path.Combine(DocsCommandsTests.Root, "tests", "Tavrin.Tests", "Player", "Sessions", session);
        var before = File.ReadAllBytes(own);
        var output = Path.Combine(_work, session);

        var command = DocsCommandsTests.LongCommand(script) + " '" + output + "'";
        var run = await Built(command);

        Assert.True(run.ExitCode == 0, DocsCommandsTests.Fails(command, run));
        Assert.Contains(output, run.StandardOutput, StringComparison.Ordinal);
        var lines = File.ReadAllLines(output);
        Assert.Contains(lines, l => l.Contains("\tmsg\tloadScene\t", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(own));
    }

    // The content figures time the Release player, the code figure the Debug one, as a developer runs it.
    [Theory]
    [InlineData("bench/watch/run.py 11", true, "edit to first frame showing it (build time in brackets), medians of 1 runs:\n")]
    [InlineData("bench/watch/code.py 5", false, "code edit, medians of 1 runs:\n")]
    public async Task A_live_reload_figure_script_runs_for_one_edit_of_each_kind(string script, bool release, string heading)
    {
        var once = DocsCommandsTests.LongCommand(script)[..script.LastIndexOf(' ')] + " 1";
        var run = await Built(once, release);

        Assert.True(run.ExitCode == 0, DocsCommandsTests.Fails(once, run));
        Assert.StartsWith(heading, run.StandardOutput, StringComparison.Ordinal);
    }

    private async Task<PlayerProcess.Result> Built(string command, bool release = false)
    {
        await (release ? RepositoryBuilds.Release() : RepositoryBuilds.Debug());
        return DocsCommandsTests.Sh("TMPDIR='" + _work + "' " + command, DocsCommandsTests.Root, Timeout);
    }
}
