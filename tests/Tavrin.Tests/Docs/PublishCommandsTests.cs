using StbImageSharp;
using Tavrin.Tests.Player;
using Xunit;

namespace Tavrin.Tests.Docs;

/// <summary>
/// The pages' publish of the player, the published player's run and the published start-up benchmark (one
/// run), as written, from the root of a copy of the repository's sources. In the repository itself they
/// would meet the other commands: a publish restores the player for its runtime, and each build of the
/// player after it restores it back and writes its output again while other runs start that player.
/// </summary>
[OwnProcesses(Long = true)]
public sealed class PublishCommandsTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(15);

    // What builds and tools write, and the checkout's own link to its history: none of it is a source.
    private static readonly string[] NotSources = ["bin", "obj", ".git", ".vs", "TestResults", "BenchmarkDotNet.Artifacts"];

    private readonly string _work = Directory.CreateTempSubdirectory("tavrin-publish-docs-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public void The_published_player_plays_the_demo_beside_it_and_the_published_start_up_run_shares_its_publish()
    {
        var checkout = Path.Combine(_work, "repository");
        CopySources(DocsCommandsTests.Root, checkout);

        var publish = DocsCommandsTests.LongCommand("dotnet publish src/Player -c Release");
        var published = DocsCommandsTests.Sh(publish, checkout, Timeout);
        Assert.True(published.ExitCode == 0, DocsCommandsTests.Fails(publish, published));

        // It installs the demo package it carries and shows its scene.
        var player = DocsCommandsTests.LongCommand("src/Player/bin/Release/net10.0/linux-x64/publish/tavrin-player --headless --frames 60");
        var shot = Path.Combine(_work, "shot.png");
        var run = DocsCommandsTests.Sh(
            player + " --width 320 --height 180 --data-dir '" + Path.Combine(_work, "data") + "' --cache-dir '"
                + Path.Combine(_work, "cache") + "' --screenshot '" + shot + "'",
            checkout);
        Assert.True(run.ExitCode == 0, DocsCommandsTests.Fails(player, run));
        Assert.Contains("installed package DefaultPackage", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("Sorn scene progress 100%", run.StandardError, StringComparison.Ordinal);
        Assert.True(ScreenshotColours.Count(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue)) > 100, "the published player's frame shows no scene");

        var startUp = DocsCommandsTests.LongCommand("bench/startup/run.sh 21 published").Replace(" 21 ", " 1 ", StringComparison.Ordinal);
        var timed = DocsCommandsTests.Sh("TMPDIR='" + _work + "' " + startUp, checkout, Timeout);
        Assert.True(timed.ExitCode == 0, DocsCommandsTests.Fails(startUp, timed));
        Assert.StartsWith("published, 1 paired runs (medians): player to game entry ", timed.StandardOutput, StringComparison.Ordinal);
    }

    // The files of the working tree as a fresh checkout has them, modes kept (the scripts stay executable).
    private static void CopySources(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            if (!NotSources.Contains(Path.GetFileName(file), StringComparer.Ordinal))
            {
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            }
        }

        foreach (var directory in Directory.GetDirectories(from))
        {
            if (!NotSources.Contains(Path.GetFileName(directory), StringComparer.Ordinal))
            {
                CopySources(directory, Path.Combine(to, Path.GetFileName(directory)));
            }
        }
    }
}
