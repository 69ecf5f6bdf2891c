using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.RegularExpressions;
using Tavrin.Tools.PackageBuilder;

namespace Tavrin.Watch;

/// <summary>
/// Rebuilds the game when its sources change and starts the module again on it: each change is built with
/// <c>dotnet build</c> off the main thread, the rebuilt assemblies go into a new package, and between two
/// frames the module is stopped and started on that package (a new lifetime, the game's code in a fresh load
/// context). A build that fails, or a rebuilt game that does not start, is refused with one line naming the
/// file: the last good game runs (again) and the next good save is taken.
/// </summary>
public sealed partial class CodeWatcher : IDisposable
{
    private const string Prefix = "tavrin-player: watch: ";

    private readonly CodeWatchOptions options;
    private readonly ContentWatcher content;
    private readonly string buildsRoot;
    private readonly List<FileSystemWatcher> watchers = [];
    private readonly Timer quiet;
    private readonly Lock gate = new();
    private readonly BuildGate build;
    private readonly Queue<Outcome> outcomes = new();
    private readonly PackageBuildCache cache = new();
    private string goodAssemblies;
    private string? goodRoot;
    private Outcome? pending;
    private int builds;
    private bool disposed;
    private long firstChange;
    private long frames;

    private CodeWatcher(CodeWatchOptions options, ContentWatcher content)
    {
        this.options = options;
        this.content = content;
        goodAssemblies = options.Content.AssemblyDirectory;
        buildsRoot = Path.Combine(options.Content.CacheDirectory, "watch", "code");
        build = new BuildGate(BuildChange, BuildAgain);
        quiet = new Timer(_ => build.Request());
        foreach (var project in options.Projects)
        {
            var watcher = new FileSystemWatcher(ProjectDirectory(project)) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
            watcher.Changed += OnChange;
            watcher.Created += OnChange;
            watcher.Deleted += OnChange;
            watcher.Renamed += OnChange;
            watcher.EnableRaisingEvents = true;
            watchers.Add(watcher);
        }
    }

    /// <summary>Starts watching the projects' sources; the content watcher is told of each restart.</summary>
    public static CodeWatcher Start(CodeWatchOptions options, ContentWatcher content)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(content);
        return new CodeWatcher(options, content);
    }

    /// <summary>The folder a project path names: the project file's folder, or the folder itself.</summary>
    public static string ProjectDirectory(string project) => Directory.Exists(project) ? project : Path.GetDirectoryName(Path.GetFullPath(project))!;

    /// <summary>
    /// Main thread, after each frame: sees whether a restarted game has started, and starts the module on a
    /// rebuilt game that is ready. Says what happened in one line.
    /// </summary>
    [SuppressMessage("Performance", "TAV0001", Justification = "Runs once per code change; the common frame does two checks.")]
    public void BetweenFrames()
    {
        frames++;
        if (pending is { } waiting)
        {
            var (ended, error) = options.StartUp();
            if (!ended)
            {
                return;
            }

            pending = null;
            if (error is null)
            {
                Accept(waiting);
            }
            else
            {
                Refuse(waiting, error);
            }
        }

        Outcome outcome;
        lock (gate)
        {
            if (!outcomes.TryDequeue(out outcome!))
            {
                return;
            }
        }

        if (outcome.Error is { } refused)
        {
            options.Content.Log(Prefix + refused);
            return;
        }

        var started = Stopwatch.GetTimestamp();
        var previous = options.PlayedRoot();
        if (options.Restart(outcome.Root!) is { } failed)
        {
            options.Content.Log(Prefix + "the rebuilt game cannot start: " + failed + "; the last good version runs again");
            options.Restart(previous);
            content.Restarted(goodAssemblies);
            TryDelete(outcome.Directory!);
            return;
        }

        content.Restarted(outcome.Assemblies!);
        pending = outcome with { PreviousRoot = previous, RestartMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds };
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }

        var last = build.Stop();

        foreach (var watcher in watchers)
        {
            watcher.Dispose();
        }

        quiet.Dispose();
        try
        {
            last?.Wait();
        }
        catch (AggregateException)
        {
            // A build's failure is its outcome; there is nobody left to tell.
        }
    }

    private void Accept(Outcome reloaded)
    {
        var superseded = goodRoot;
        goodRoot = reloaded.Directory;
        goodAssemblies = reloaded.Assemblies!;
        if (superseded is not null)
        {
            Task.Run(() => TryDelete(superseded));
        }

        options.Content.Log(Prefix + "reloaded the game's code (built in " + Milliseconds(reloaded.BuildMilliseconds) + " ms, restarted in "
            + Milliseconds(reloaded.RestartMilliseconds) + " ms, " + Milliseconds(Stopwatch.GetElapsedTime(reloaded.FirstChange).TotalMilliseconds)
            + " ms after the change), started in frame " + frames.ToString(CultureInfo.InvariantCulture));
    }

    // The rebuilt game ended its start-up without starting: the package played before starts again.
    private void Refuse(Outcome reloaded, string error)
    {
        options.Content.Log(Prefix + "the rebuilt game did not start: " + error + "; the last good version runs again");
        if (options.Restart(reloaded.PreviousRoot!) is { } failed)
        {
            options.Content.Log(Prefix + "the last good version cannot start again: " + failed);
        }

        content.Restarted(goodAssemblies);
        TryDelete(reloaded.Directory!);
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        // What the build writes (bin/, obj/) and what is not source starts nothing.
        if (!IsSource(e.FullPath) && !(e is RenamedEventArgs renamed && IsSource(renamed.OldFullPath)))
        {
            return;
        }

        lock (gate)
        {
            if (!disposed)
            {
                if (firstChange == 0)
                {
                    firstChange = Stopwatch.GetTimestamp();
                }

                quiet.Change(options.QuietPeriod, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private static bool IsSource(string path)
    {
        var separator = Path.DirectorySeparatorChar;
        if (path.Contains(separator + "bin" + separator, StringComparison.Ordinal) || path.Contains(separator + "obj" + separator, StringComparison.Ordinal))
        {
            return false;
        }

        return path.EndsWith(".cs", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase)
            || path.EndsWith(".props", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".targets", StringComparison.OrdinalIgnoreCase);
    }

    // A change came while the last build ran: its quiet period is over already.
    private void BuildAgain() => quiet.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);

    [SuppressMessage("Performance", "TAV0001", Justification = "Runs once per source change, off the frame loop.")]
    private void BuildChange()
    {
        long changed;
        int number;
        lock (gate)
        {
            changed = firstChange;
            firstChange = 0;
            number = ++builds;
        }

        var started = Stopwatch.GetTimestamp();
        var directory = Path.Combine(buildsRoot, number.ToString(CultureInfo.InvariantCulture));
        Outcome outcome;
        try
        {
            var assemblies = Path.Combine(directory, "assemblies");
            Directory.CreateDirectory(assemblies);
            foreach (var file in Directory.GetFiles(options.Content.AssemblyDirectory, "*.dll"))
            {
                File.Copy(file, Path.Combine(assemblies, Path.GetFileName(file)));
            }

            string? error = null;
            foreach (var project in options.Projects)
            {
                error ??= BuildProject(project, assemblies);
            }

            if (error is not null)
            {
                TryDelete(directory);
                outcome = new Outcome(null, null, null, error, 0, changed);
            }
            else
            {
                var root = Path.Combine(directory, "package");
                ContentWatcher.BuildInto(options.Content, root, assemblies, cache);
                outcome = new Outcome(directory, root, assemblies, null, Stopwatch.GetElapsedTime(started).TotalMilliseconds, changed);
            }
        }
        catch (Exception e) when (e is PackageDefinitionException or PackageCheckException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            TryDelete(directory);
            outcome = new Outcome(null, null, null, e is PackageCheckException { Problems.Count: > 0 } check ? check.Problems[0].ToString() : e.Message.ReplaceLineEndings(" "), 0, changed);
        }

        lock (gate)
        {
            outcomes.Enqueue(outcome);
        }
    }

    // Builds one project; its game assemblies go into the folder. Null, or the first error in one line.
    [SuppressMessage("Performance", "TAV0001", Justification = "Runs once per source change, off the frame loop.")]
    private string? BuildProject(string project, string assemblies)
    {
        var start = new ProcessStartInfo(options.Dotnet ?? DotnetCommand())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["build", project, "--nologo", "-consoleLoggerParameters:NoSummary"])
        {
            start.ArgumentList.Add(argument);
        }

        // A player started by the SDK's own tools inherits their build settings, which are not this build's.
        foreach (var name in (string[])["MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly"])
        {
            start.Environment.Remove(name);
        }

        string? error = null;
        var built = new List<string>();
        using var process = Process.Start(start) ?? throw new IOException("dotnet build did not start");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                options.BuildOutput(Prefix + "build: " + line);
            }
        };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.Length == 0)
            {
                continue;
            }

            options.BuildOutput(Prefix + "build: " + line);
            if (error is null && ErrorLine().Match(line) is { Success: true } found)
            {
                error = found.Groups["file"].Value + ": " + (found.Groups["line"].Success ? "line " + found.Groups["line"].Value + ": " : string.Empty)
                    + "error " + found.Groups["code"].Value + ": " + found.Groups["message"].Value.Trim();
            }
            else if (OutputLine().Match(line) is { Success: true } output)
            {
                built.Add(output.Groups["path"].Value.Trim());
            }
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            return error ?? "dotnet build " + project + " failed (exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture) + ")";
        }

        // Only the game assemblies the package takes: the rest of what the build names (the engine) stays the player's.
        foreach (var path in built)
        {
            var target = Path.Combine(assemblies, Path.GetFileName(path));
            if (File.Exists(target))
            {
                File.Copy(path, target, overwrite: true);
            }
        }

        return null;
    }

    private static string DotnetCommand()
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    private static string Milliseconds(double ms) => ms.ToString("0", CultureInfo.InvariantCulture);

    private static void TryDelete(string directory)
    {
        try
        {
            if (Directory.Exists(directory))
            {
                Directory.Delete(directory, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A build folder left behind is removed by the next run's start.
        }
    }

    // "path/File.cs(12,5): error CS1002: ; expected [path/Project.csproj]", or an error without a place.
    [GeneratedRegex(@"^\s*(?<file>[^\s(][^(]*?)(\((?<line>\d+)(,\d+)*\))?\s*:\s*error\s+(?<code>[A-Za-z]+\d+)\s*:\s*(?<message>.*?)(\s+\[[^\]]*\])?$")]
    private static partial Regex ErrorLine();

    // "  Sorn.Game -> /path/bin/Debug/net10.0/Sorn.Game.dll"
    [GeneratedRegex(@"^\s*\S+\s+->\s+(?<path>.+\.dll)\s*$")]
    private static partial Regex OutputLine();

    private sealed record Outcome(string? Directory, string? Root, string? Assemblies, string? Error, double BuildMilliseconds, long FirstChange)
    {
        public string? PreviousRoot { get; init; }

        public double RestartMilliseconds { get; init; }
    }
}
