using System.Collections.Concurrent;
using System.Diagnostics;
using Tavrin.Tests.HotUpdate;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>
/// <c>--watch-code</c>: the demo game's code edited while the player runs with the stdio host. A good edit is
/// built and the game restarts on it (the host sees what the new code sends); a build error and a game whose
/// entry throws keep the last good game running, each with one line naming the file, and the next good save is taken.
/// </summary>
[OwnProcesses]
public sealed class CodeWatchRunTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(180);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void Code_edits_restart_the_game_on_the_new_code_and_broken_ones_keep_the_last_good_game()
    {
        var game = GameProject.Create(Path.Combine(_root, "game"));
        var source = Path.Combine(game, "SornGame.cs");
        var original = File.ReadAllText(source);
        using var player = CodePlayer.Start(DemoFiles.Content, game, _root);
        Assert.Contains("\"sceneName\":\"Main\"", player.AskSceneInfo(), StringComparison.Ordinal);

        // A build error: one line with the file and the compiler's line; the running game answers as before.
        File.WriteAllText(source, original.Replace("static void EntryGame()", "static void EntryGame() int", StringComparison.Ordinal));
        var error = player.WaitForError("tavrin-player: watch: " + source + ": line ");
        Assert.Contains("error CS", error, StringComparison.Ordinal);
        Assert.Contains("\"sceneName\":\"Main\"", player.AskSceneInfo(), StringComparison.Ordinal);

        // The next good save: the game restarts on it, and the host sees what the new code sends.
        File.WriteAllText(source, original.Replace("sceneName = scene.Name,", "sceneName = scene.Name + \" edited\",", StringComparison.Ordinal));
        player.WaitForError("tavrin-player: watch: reloaded the game's code");
        Assert.Contains("\"sceneName\":\"Main edited\"", player.AskSceneInfo(), StringComparison.Ordinal);

        // A rebuilt game whose entry throws: the last good game starts again.
        File.WriteAllText(source, original.Replace("Log.I(\"Sorn EntryGame\");", "throw new InvalidOperationException(\"entry broken\");", StringComparison.Ordinal));
        var refused = player.WaitForError("tavrin-player: watch: the rebuilt game did not start: ");
        Assert.Contains("entry broken", refused, StringComparison.Ordinal);
        Assert.Contains("\"sceneName\":\"Main edited\"", player.AskSceneInfo(), StringComparison.Ordinal);

        File.WriteAllText(source, original.Replace("sceneName = scene.Name,", "sceneName = scene.Name + \" again\",", StringComparison.Ordinal));
        player.WaitForError("tavrin-player: watch: reloaded the game's code");
        Assert.Contains("\"sceneName\":\"Main again\"", player.AskSceneInfo(), StringComparison.Ordinal);
        player.Finish();
    }

    /// <summary>A copy of the demo's Sorn.Game sources with a project that builds them against the player's own assemblies.</summary>
    internal static class GameProject
    {
        public static string Create(string directory)
        {
            Directory.CreateDirectory(directory);
            var repository = Path.Combine(RepositoryRoot(), "samples", "Demo", "Sorn.Game");
            foreach (var file in Directory.GetFiles(repository, "*.cs"))
            {
                File.Copy(file, Path.Combine(directory, Path.GetFileName(file)));
            }

            static string Reference(string name, string folder) =>
                $"    <Reference Include=\"{name}\"><HintPath>{Path.Combine(folder, name + ".dll")}</HintPath><Private>false</Private></Reference>\n";
            var player = AppContext.BaseDirectory;
            File.WriteAllText(Path.Combine(directory, "Sorn.Game.csproj"),
                "<Project Sdk=\"Microsoft.NET.Sdk\">\n  <PropertyGroup>\n    <TargetFramework>net10.0</TargetFramework>\n    <AssemblyName>Sorn.Game</AssemblyName>\n"
                + "    <RootNamespace>Sorn</RootNamespace>\n    <Nullable>enable</Nullable>\n    <ImplicitUsings>enable</ImplicitUsings>\n    <AllowUnsafeBlocks>true</AllowUnsafeBlocks>\n"
                + "  </PropertyGroup>\n  <ItemGroup>\n"
                + Reference("Tavrin", player) + Reference("Tavrin.Engine", player)
                + Reference("Sorn.Core", DemoFiles.Assemblies) + Reference("Sorn.Avatar", DemoFiles.Assemblies) + Reference("Sorn.Camera", DemoFiles.Assemblies)
                + "  </ItemGroup>\n</Project>\n");
            return directory;
        }

        private static string RepositoryRoot()
            => typeof(GameProject).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
                .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!;
    }

    /// <summary>A --watch --watch-code player on the stdio host: the test is its host, and reads its standard error.</summary>
    private sealed class CodePlayer : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<string> errors = [];
        private readonly BlockingCollection<string> calls = [];
        private readonly List<string> seen = [];

        private CodePlayer(Process process)
        {
            this.process = process;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    errors.Add(line);
                }
            };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                {
                    return;
                }

                // Each start of the module (the first and each restart) is asked to load its scene.
                if (line.StartsWith("onReceiveUnityMessage\tunityLoadFinish", StringComparison.Ordinal))
                {
                    Send("loadScene\t{}");
                }

                calls.Add(line);
            };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
        }

        public static CodePlayer Start(string content, string game, string root)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            start.Environment["SDL_VIDEODRIVER"] = "offscreen";
            foreach (var argument in new[]
            {
                PlayerProcess.PlayerDll, "--headless", "--width", "160", "--height", "90", "--host", "stdio", "--watch", content, "--watch-code", game,
                "--cache-dir", Path.Combine(root, "cache"), "--data-dir", Path.Combine(root, "data"),
            })
            {
                start.ArgumentList.Add(argument);
            }

            return new CodePlayer(Process.Start(start) ?? throw new InvalidOperationException("The player did not start."));
        }

        /// <summary>Asks the running game for its scene, once it has loaded, and returns its answer's body.</summary>
        public string AskSceneInfo()
        {
            var until = DateTime.UtcNow + Wait;
            while (DateTime.UtcNow < until)
            {
                // Asked again every second: a message that reaches a game still loading gets no answer.
                Send("getSceneInfo\t{}");
                var again = DateTime.UtcNow + TimeSpan.FromSeconds(1);
                while (DateTime.UtcNow < again && calls.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
                {
                    if (line.StartsWith("onReceiveUnityMessage\tsceneInfoResp\t", StringComparison.Ordinal))
                    {
                        return line;
                    }
                }
            }

            throw new TimeoutException("no scene info; the player said:\n" + string.Join('\n', seen));
        }

        /// <summary>The next standard error line that starts with <paramref name="prefix"/>.</summary>
        public string WaitForError(string prefix)
        {
            var until = DateTime.UtcNow + Wait;
            while (errors.TryTake(out var line, until - DateTime.UtcNow > TimeSpan.Zero ? until - DateTime.UtcNow : TimeSpan.Zero))
            {
                seen.Add(line);
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    // Answers the old game gave before the restart are no answers of the new one.
                    while (calls.TryTake(out _))
                    {
                    }

                    return line;
                }
            }

            throw new TimeoutException("no line starting with '" + prefix + "'; the player said:\n" + string.Join('\n', seen));
        }

        public void Finish()
        {
            process.StandardInput.Close();
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                term.WaitForExit();
            }

            Assert.True(process.WaitForExit(Wait), "the player did not end");
            process.WaitForExit();
            errors.CompleteAdding();
            seen.AddRange(errors.GetConsumingEnumerable());
            Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + ":\n" + string.Join('\n', seen));
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
            errors.Dispose();
            calls.Dispose();
        }

        private void Send(string line)
        {
            lock (process)
            {
                process.StandardInput.WriteLine(line);
                process.StandardInput.Flush();
            }
        }
    }
}
