using Tavrin.Tests.Player;
using Xunit;

namespace Tavrin.Tests.Docs;

/// <summary>
/// The builds that the pages' commands start, made once per run before any of those commands: after it a
/// command's own build of the same project finds everything up to date and writes nothing, so the commands
/// can run side by side without two builds writing one project's files at once.
/// </summary>
internal static class RepositoryBuilds
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    // The player and the empty window in Debug: what `dotnet run`, the recording scripts and the built
    // start-up run build (the first game builds the module with them, and nothing of theirs besides).
    private static readonly Lazy<Task<PlayerProcess.Result>> DebugBuild = new(() => Task.Run(() => DocsCommandsTests.Sh(
        "dotnet build src/Player --nologo -v quiet && dotnet build bench/startup/EmptyWindow --nologo -v quiet",
        DocsCommandsTests.Root,
        Timeout)));

    // The benchmarks in Release, which build the player in Release too (what the soak builds).
    private static readonly Lazy<Task<PlayerProcess.Result>> ReleaseBuild = new(() => Task.Run(() => DocsCommandsTests.Sh(
        "dotnet build -c Release bench/Tavrin.Bench --nologo -v quiet && dotnet build -c Release src/Player --nologo -v quiet",
        DocsCommandsTests.Root,
        Timeout)));

    /// <summary>Waits for the Debug builds of the run, made by the first caller.</summary>
    public static Task Debug() => Succeeded(DebugBuild.Value, "the Debug builds");

    /// <summary>Waits for the Release builds of the run, made by the first caller.</summary>
    public static Task Release() => Succeeded(ReleaseBuild.Value, "the Release builds");

    private static async Task Succeeded(Task<PlayerProcess.Result> build, string what)
    {
        var result = await build;
        Assert.True(result.ExitCode == 0, DocsCommandsTests.Fails(what, result));
    }
}
