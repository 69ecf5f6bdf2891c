using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tavrin.Engine.Assets;
using Tavrin.Tests.Player;
using Xunit;

namespace Tavrin.Tests.Docs;

/// <summary>
/// The shell commands of the README and of <c>docs/</c> (every line of a <c>```sh</c> block) are run, so they stay
/// true. Runs of the player take its built copy beside the tests, at 320×180 with their own data and cache
/// directories and their outputs in a folder of their own; a long windowed run is cut to 60 frames, and one
/// that runs until closed is closed with Ctrl+C once it says it is ready. The scripts and builds that take
/// minutes (the publish, the benchmarks, the soak, the recording, start-up and live-reload scripts) run with
/// their shortest arguments in classes of their own, side by side with this one
/// (<see cref="PublishCommandsTests"/>, <see cref="BenchCommandsTests"/>, <see cref="ScriptCommandsTests"/>).
/// Only processes are started.
/// </summary>
[OwnProcesses(Long = true)]
public sealed partial class DocsCommandsTests : IDisposable
{
    internal static readonly string Root = typeof(DocsCommandsTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!.TrimEnd('/');

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private readonly string _work = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    public DocsCommandsTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    // How each command is checked. Every command of the pages must be here, and nothing else.
    internal enum Check
    {
        Player,         // run on the built player, in a folder of its own
        AsGiven,        // run as written, from the repository root
        Ordered,        // run in the order below, after the first game is built
        Long,           // run with its shortest arguments by the long commands' tests
        UntilClosed,    // run on the built player until it is ready, then closed with Ctrl+C
        NotRunHere,     // checked without running; the reason is beside it
    }

    internal static readonly (string Command, Check Check)[] Table =
    [
        ("dotnet run --project src/Player", Check.AsGiven),
        ("dotnet test", Check.NotRunHere), // it is this run: .ci/run runs it
        ("dotnet build samples/FirstGame/FirstGame.slnx", Check.Ordered),
        ("dotnet run --project src/Player -- --package samples/FirstGame/content --headless --frames 120 --screenshot shot.png", Check.Ordered),
        ("dotnet run --project src/Player -- --headless --frames 60 --cache-dir /tmp/tavrin", Check.Player),
        ("dotnet run --project src/Player -- --headless --frames 120 --screenshot shot.png", Check.Player),
        ("dotnet publish src/Player -c Release", Check.Long), // in a copy of the repository
        ("src/Player/bin/Release/net10.0/linux-x64/publish/tavrin-player --headless --frames 60", Check.Long), // after that publish
        ("printf 'loadScene\\t{}\\ngetSceneInfo\\t{}\\n' | dotnet run --project src/Player -- --headless --frames 120 --host stdio", Check.Player),
        ("dotnet run --project tools/PackageBuilder -- samples/FirstGame/content --out /tmp/tavrin-first-game", Check.Ordered),
        ("dotnet run --project tools/PackageBuilder -- --verify /tmp/tavrin-first-game/DefaultPackage", Check.Ordered),
        ("printf 'loadScene\\t{}\\nscriptedWalk\\t{}\\n' | dotnet run --project src/Player -- --headless --frames 420 --host stdio", Check.Player),
        ("printf 'loadScene\\t{}\\ngetSceneInfo\\t{}\\n' | dotnet run --project src/Player -- --headless --frames 240 --record demo.session", Check.Ordered),
        ("dotnet run --project src/Player -- --headless --replay demo.session", Check.Ordered),
        ("printf 'loadScene\\t{}\\n' | dotnet run --project src/Player -- --frames 1200 --record walk.session", Check.Player),
        ("tools/session/record-demo.sh", Check.Long), // into a folder of the test's, as its one argument
        ("tools/session/record-showcase.sh", Check.Long),
        ("tools/session/record-showcase-keys.sh", Check.Long),
        ("tools/soak/soak.sh 20s 100", Check.Long),
        ("dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*'", Check.Long), // with --job Dry
        ("dotnet run -c Release --project bench/Tavrin.Bench -- --filter '*EngineFrameBenchmark*' --job Dry", Check.Long),
        ("bench/startup/run.sh 21 published", Check.Long), // with 1 run, in the publish's copy
        ("bench/startup/run.sh 21 built", Check.Long), // with 1 run
        ("dotnet run --project src/Player -- --inspect 0", Check.UntilClosed),
        ("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-frames 21", Check.Long), // with 1 round
        ("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-handoff 21", Check.Long),
        ("dotnet run -c Release --project bench/Tavrin.Bench -- --paired-inspector 21", Check.Long),
        ("dotnet run --project src/Player -- --watch samples/Demo/content", Check.UntilClosed),
        ("bench/watch/run.py 11", Check.Long), // with 1 run
        ("dotnet run --project src/Player -- --watch samples/Demo/content --watch-code samples/Demo/Sorn.Game", Check.UntilClosed),
        ("bench/watch/code.py 5", Check.Long), // with 1 run
    ];

    /// <summary>A command of the table that the long commands' tests run, so a page's change shows there.</summary>
    internal static string LongCommand(string command)
    {
        Assert.Contains((command, Check.Long), Table);
        return command;
    }

    [Fact]
    public void Every_shell_command_of_the_pages_has_its_check_and_every_check_its_command()
    {
        var documented = DocumentedCommands().Select(c => c.Command).Distinct().Order(StringComparer.Ordinal).ToList();
        var checkedOnes = Table.Select(t => t.Command).Order(StringComparer.Ordinal).ToList();

        Assert.Equal(checkedOnes, documented);
    }

    [Fact]
    public async Task The_pages_commands_run()
    {
        var runs = new List<Task<string?>>();
        foreach (var (command, check) in Table.Where(t => t.Check == Check.Player))
        {
            runs.Add(Task.Run(() => Fails(command, RunPlayer(command, NewFolder()))));
        }

        // The repository's own builds, once the run's one build of the player is made.
        runs.Add(Task.Run(async () =>
        {
            await RepositoryBuilds.Debug();
            var player = Sh("dotnet run --project src/Player -- --headless --frames 30 --width 320 --height 180"
                + " --data-dir '" + NewFolder() + "' --cache-dir '" + NewFolder() + "'", Root);
            return Fails("dotnet run --project src/Player", player)
                ?? FirstGame();
        }));

        runs.Add(Task.Run(() =>
        {
            var folder = NewFolder();
            var record = RunPlayer(Table[12].Command, folder);
            return Fails(Table[12].Command, record) ?? Fails(Table[13].Command, RunPlayer(Table[13].Command, folder));
        }));

        var failures = (await Task.WhenAll(runs)).Where(f => f is not null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    [Theory]
    [InlineData("dotnet run --project src/Player -- --inspect 0", "inspector: http://127.0.0.1:")]
    [InlineData("dotnet run --project src/Player -- --watch samples/Demo/content", "Sorn scene progress 100%")]
    [InlineData("dotnet run --project src/Player -- --watch samples/Demo/content --watch-code samples/Demo/Sorn.Game", "Sorn scene progress 100%")]
    public async Task A_command_that_runs_until_closed_gets_ready_and_ends_on_ctrl_c(string command, string ready)
    {
        Assert.Contains((command, Check.UntilClosed), Table);
        var samples = Path.Combine(Root, "samples", "Demo");
        var before = Sources(samples);
        var folder = NewFolder();

        // While it runs, the inspector's address is served.
        var (run, readyLine, served) = await RunUntilReady(PlayerLine(command, folder), folder, ready, ServedAddress);

        Assert.True(readyLine is not null, "no line with '" + ready + "' from '" + command + "':\n" + Tail(run.StandardError));
        Assert.True(run.ExitCode == 0, Fails(command, run));
        Assert.True(served is null, served);

        // A watched folder is built into the run's cache directory; nothing of the demo's sources is written.
        if (command.Contains("--watch", StringComparison.Ordinal))
        {
            Assert.NotEmpty(Directory.GetDirectories(Path.Combine(folder, "cache", "watch")));
        }

        Assert.Equal(before, Sources(samples));
    }

    [Fact]
    public void What_cannot_run_here_names_what_exists()
    {
        // dotnet test is the CI's command as it is.
        Assert.Contains("\ndotnet test 2>&1", File.ReadAllText(Path.Combine(Root, ".ci", "run")), StringComparison.Ordinal);

        // The scripts exist, are executable, parse, and take the arguments the pages give them.
        foreach (var (script, usage) in new[]
        {
            ("tools/session/record-demo.sh", "tools/session/record-demo.sh [OUT]"),
            ("tools/session/record-showcase.sh", "tools/session/record-showcase.sh [OUT]"),
            ("tools/session/record-showcase-keys.sh", "tools/session/record-showcase-keys.sh [OUT]"),
            ("tools/soak/soak.sh", "tools/soak/soak.sh [MINUTES|SECONDSs [MESSAGES_PER_SECOND]]"),
            ("bench/startup/run.sh", "bench/startup/run.sh [RUNS] [published|built]"),
        })
        {
            var path = Path.Combine(Root, script);
            if (!OperatingSystem.IsWindows())
            {
                Assert.True(File.GetUnixFileMode(path).HasFlag(UnixFileMode.UserExecute), script + " is not executable");
            }

            Assert.Contains(usage, File.ReadAllText(path), StringComparison.Ordinal);
            var parse = Sh("bash -n '" + path + "'", Root);
            Assert.True(parse.ExitCode == 0, script + ": " + parse.StandardError);
        }

        // The benchmark named in the pages exists, and the publish folder is the one the project publishes to.
        Assert.Contains("class EngineFrameBenchmark", string.Concat(Directory.GetFiles(Path.Combine(Root, "bench", "Tavrin.Bench"), "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText)), StringComparison.Ordinal);
        Assert.Contains("<RuntimeIdentifier Condition=\"'$(RuntimeIdentifier)' == ''\">$(NETCoreSdkRuntimeIdentifier)</RuntimeIdentifier>", File.ReadAllText(Path.Combine(Root, "src", "Player", "Player.csproj")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_package_page_has_a_full_definition_and_every_content_type()
    {
        var page = File.ReadAllText(Path.Combine(Root, "docs", "packages.md"));
        var example = JsonNode.Parse(Fence().Matches(page).Single(m => m.Groups["lang"].Value == "json").Groups["body"].Value)!;

        var types = example["assets"]!.AsArray().Select(a => (string)a!["type"]!).Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(AssetTypes.All.Order(StringComparer.Ordinal), types);
        Assert.Equal(["System.Core", "UnityEngine.CoreModule", "UnityEngine.JSONSerializeModule", "mscorlib"], example["metadataAssemblies"]!.AsArray().Select(m => (string)m!["name"]!));
        Assert.Equal(Tavrin.Rivlet.AOTMetaAssemblyNames, example["metadataAssemblies"]!.AsArray().Select(m => (string)m!["name"]!));
        Assert.Equal(new Tavrin.Rivlet().preDlls, example["gameAssemblies"]!.AsArray().Select(n => (string)n!));

        // The table of content types, one row per type the builder knows.
        var rows = TypeRow().Matches(page).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal);
        Assert.Equal(AssetTypes.All.Order(StringComparer.Ordinal), rows);
    }

    [Fact]
    public void Every_link_between_the_pages_leads_to_a_file_and_heading_that_exist()
    {
        var broken = new List<string>();
        foreach (var page in Pages())
        {
            foreach (Match link in Link().Matches(File.ReadAllText(page)))
            {
                var target = link.Groups["file"].Value.Length == 0 ? page : Path.GetFullPath(link.Groups["file"].Value, Path.GetDirectoryName(page)!);
                var anchor = link.Groups["anchor"].Value;
                if (!File.Exists(target) && !Directory.Exists(target))
                {
                    broken.Add(Path.GetFileName(page) + ": " + link.Value);
                }
                else if (anchor.Length > 0 && !Heading().Matches(File.ReadAllText(target)).Any(h => Slug(h.Groups[1].Value) == anchor))
                {
                    broken.Add(Path.GetFileName(page) + ": " + link.Value);
                }
            }
        }

        Assert.Empty(broken);
    }

    // A heading's anchor as the usual Markdown renderers make it: lower case, punctuation dropped, spaces as hyphens.
    private static string Slug(string heading) =>
        string.Concat(heading.ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_')).Replace(' ', '-');

    private static IEnumerable<string> Pages() =>
        new[] { Path.Combine(Root, "README.md") }.Concat(Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Order(StringComparer.Ordinal));

    // The first game as the README builds and plays it, and its package built and verified by the builder.
    private string? FirstGame()
    {
        var build = Sh(Table[2].Command, Root);
        if (Fails(Table[2].Command, build) is { } failed)
        {
            return failed;
        }

        var play = RunPlayer(Table[3].Command, NewFolder(out var folder));
        if (Fails(Table[3].Command, play) is { } notPlayed)
        {
            return notPlayed;
        }

        if (!play.StandardError.Contains("FirstGame scene loaded", StringComparison.Ordinal) || !File.Exists(Path.Combine(folder, "shot.png")))
        {
            return "the first game did not show its scene:\n" + play.StandardError;
        }

        var builder = "dotnet '" + Path.Combine(AppContext.BaseDirectory, "PackageBuilder.dll") + "'";
        var out1 = Sh(Rewrite(Table[9].Command.Replace("dotnet run --project tools/PackageBuilder --", builder, StringComparison.Ordinal), folder), folder);
        return Fails(Table[9].Command, out1)
            ?? Fails(Table[10].Command, Sh(Rewrite(Table[10].Command.Replace("dotnet run --project tools/PackageBuilder --", builder, StringComparison.Ordinal), folder), folder));
    }

    private static PlayerProcess.Result RunPlayer(string command, string folder) => Sh(PlayerLine(command, folder), folder);

    // The page's player command on the built player, small, with directories of the folder's.
    private static string PlayerLine(string command, string folder)
    {
        var player = "dotnet '" + PlayerProcess.PlayerDll + "'";
        // A window is not paced like a headless run: a long windowed run is cut to its shortest.
        var line = Rewrite(command.Replace("dotnet run --project src/Player --", player, StringComparison.Ordinal), folder)
            .Replace("--frames 1200", "--frames 60", StringComparison.Ordinal);
        line += " --width 320 --height 180";
        if (!line.Contains("--data-dir", StringComparison.Ordinal))
        {
            line += " --data-dir '" + Path.Combine(folder, "data") + "'";
        }

        if (!line.Contains("--cache-dir", StringComparison.Ordinal))
        {
            line += " --cache-dir '" + Path.Combine(folder, "cache") + "'";
        }

        return line;
    }

    /// <summary>
    /// Runs the line until a line of its standard error contains <paramref name="ready"/>, calls
    /// <paramref name="whileReady"/> with that line (a failure's text, or null), and then ends the run as
    /// Ctrl+C does. A run that never gets ready is ended with its children at the timeout.
    /// </summary>
    private static async Task<(PlayerProcess.Result Run, string? Ready, string? Failure)> RunUntilReady(
        string line, string workingDirectory, string ready, Func<string, Task<string?>> whileReady)
    {
        // exec: the signal goes to the player itself, not to a shell waiting for it. A test run started in
        // the background of a shell hands its children an ignored Ctrl+C, which a shell cannot undo: env can.
        using var process = Process.Start(Start("exec env --default-signal=INT " + line, workingDirectory))!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = new StringBuilder();
        var readyLine = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } text)
            {
                error.Append(text).Append('\n');
                if (text.Contains(ready, StringComparison.Ordinal))
                {
                    readyLine.TrySetResult(text);
                }
            }

            readyLine.TrySetResult(null);
        });

        string? got = null;
        string? failure = null;
        try
        {
            got = await readyLine.Task.WaitAsync(Timeout);
        }
        catch (TimeoutException)
        {
        }

        if (got is not null)
        {
            failure = await whileReady(got);
            using var interrupt = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await interrupt.WaitForExitAsync();
        }
        else if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        using var ended = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(ended.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await reading;
            return (new PlayerProcess.Result(-1, await output, "not ended by Ctrl+C: " + line + "\n" + error), got, failure);
        }

        await reading;
        return (new PlayerProcess.Result(process.ExitCode, await output, error.ToString()), got, failure);
    }

    // The inspector's address line is served while the player runs; other ready lines need nothing more.
    private static async Task<string?> ServedAddress(string readyLine)
    {
        if (!readyLine.StartsWith("inspector: ", StringComparison.Ordinal))
        {
            return null;
        }

        var address = new Uri(readyLine["inspector: ".Length..].Trim());
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(60) };
        using var answer = await http.GetAsync(address);
        return (int)answer.StatusCode < 400 ? null : address + " answered " + (int)answer.StatusCode;
    }

    // Every file under the folder but what builds write (bin/, obj/), with its size and time of writing.
    private static List<string> Sources(string folder)
    {
        var separator = Path.DirectorySeparatorChar;
        return Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(separator + "bin" + separator, StringComparison.Ordinal) && !f.Contains(separator + "obj" + separator, StringComparison.Ordinal))
            .Select(f => f + " " + new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    // Paths of the repository become absolute and the page's own /tmp paths (each after a space) a folder of
    // this run, so runs side by side meet nowhere; /tmp goes first, as the repository itself may be under it.
    private static string Rewrite(string command, string folder)
    {
        command = command.Replace(" /tmp/", " " + folder + "/", StringComparison.Ordinal);
        foreach (var top in new[] { "samples/", "tools/", "src/", "bench/" })
        {
            command = command.Replace(" " + top, " " + Root + "/" + top, StringComparison.Ordinal);
        }

        return command;
    }

    internal static string? Fails(string command, PlayerProcess.Result result) =>
        result.ExitCode == 0 ? null : "'" + command + "' exited with " + result.ExitCode + ":\n" + Tail(result.StandardError) + Tail(result.StandardOutput);

    private static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];

    private string NewFolder() => NewFolder(out _);

    private string NewFolder(out string folder)
    {
        folder = Directory.CreateDirectory(Path.Combine(_work, Guid.NewGuid().ToString("N"))).FullName;
        return folder;
    }

    internal static PlayerProcess.Result Sh(string line, string workingDirectory) => Sh(line, workingDirectory, Timeout);

    internal static PlayerProcess.Result Sh(string line, string workingDirectory, TimeSpan timeout)
    {
        using var process = Process.Start(Start(line, workingDirectory))!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new PlayerProcess.Result(-1, output.Result, "timed out: " + line + "\n" + error.Result);
        }

        process.WaitForExit();
        return new PlayerProcess.Result(process.ExitCode, output.Result, error.Result);
    }

    private static ProcessStartInfo Start(string line, string workingDirectory)
    {
        var start = new ProcessStartInfo("bash", ["-c", line])
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        return start;
    }

    // Every line of every sh block, a line ending in a backslash joined with the next.
    private static List<(string Page, string Command)> DocumentedCommands()
    {
        var pages = Pages();
        var commands = new List<(string, string)>();
        foreach (var page in pages)
        {
            foreach (Match block in Fence().Matches(File.ReadAllText(page)))
            {
                if (block.Groups["lang"].Value != "sh")
                {
                    continue;
                }

                var line = new StringBuilder();
                foreach (var raw in block.Groups["body"].Value.Split('\n'))
                {
                    var text = raw.Trim();
                    if (text.EndsWith('\\'))
                    {
                        line.Append(text[..^1].TrimEnd()).Append(' ');
                        continue;
                    }

                    line.Append(text);
                    if (line.Length > 0)
                    {
                        commands.Add((Path.GetFileName(page), line.ToString()));
                    }

                    line.Clear();
                }
            }
        }

        return commands;
    }

    [GeneratedRegex(@"^```(?<lang>\w*)\n(?<body>.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fence();

    [GeneratedRegex(@"\]\((?<file>(?!https?:)[^)#\s]*)(?:#(?<anchor>[^)\s]+))?\)")]
    private static partial Regex Link();

    [GeneratedRegex(@"^#+ (.+)$", RegexOptions.Multiline)]
    private static partial Regex Heading();

    [GeneratedRegex(@"^\| `([a-z]+)` \|", RegexOptions.Multiline)]
    private static partial Regex TypeRow();
}
