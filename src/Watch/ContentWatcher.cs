using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tools.PackageBuilder;

namespace Tavrin.Watch;

/// <summary>
/// Plays a content folder and keeps it playing as it changes: every change is built into a new package
/// folder off the main thread, checked, and swapped into the running game between two frames. A change
/// that fails to build or check is refused as a whole with one line naming the file; what played keeps
/// playing. The renderer configuration file, when one is given, is watched and swapped in the same way.
/// Building runs on the thread pool; <see cref="BeforeFrame"/> and <see cref="AfterFrame"/> run on the main thread.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private const string Prefix = "tavrin-player: watch: ";
    private const string DefinitionFile = "package.json";

    private readonly WatchOptions options;
    private readonly string buildsRoot;
    private readonly FileSystemWatcher watcher;
    private readonly FileSystemWatcher? rendererWatcher;
    private readonly Timer quiet;
    private readonly Timer rendererQuiet;
    private readonly Lock gate = new();
    private readonly BuildGate build;
    private readonly Queue<BuildOutcome> outcomes = new();
    private readonly AutoResetEvent ready = new(false);

    // Builds run one at a time, each copying what the one before made of the files that did not change.
    private readonly PackageBuildCache cache;
    private string current;
    private int builds;
    private bool disposed;
    private volatile AssetPackage? package;
    private volatile string assemblyDirectory;
    private long frames;
    private string? shown;

    // When the first change of the one being waited for was seen (0: none is waited for).
    private long changeSeen;
    private long shownFrom;
    private long rendererChangeSeen;

    private ContentWatcher(WatchOptions options, string buildsRoot, string first, int builds, PackageBuildCache cache)
    {
        this.cache = cache;
        this.options = options;
        this.buildsRoot = buildsRoot;
        current = first;
        assemblyDirectory = options.AssemblyDirectory;
        this.builds = builds;
        build = new BuildGate(BuildChange, BuildAgain);
        quiet = new Timer(_ => build.Request());
        rendererQuiet = new Timer(_ => ReadRendererConfiguration());
        watcher = Watch(options.ContentDirectory, true, OnChange);

        // The renderer configuration lives outside the content folder: its own folder is watched for it alone.
        if (options.RendererConfiguration is { } renderer)
        {
            rendererWatcher = Watch(Path.GetDirectoryName(Path.GetFullPath(renderer))!, false, OnRendererChange);
        }
    }

    /// <summary>Set when a change is ready to swap in: a frame loop that waits may start its next frame at once.</summary>
    public WaitHandle Ready => ready;

    /// <summary>The package root the run plays: the folder holding the current build's package folder.</summary>
    public string PackageRoot => current;

    /// <summary>
    /// Builds the content folder the first time and starts watching it; null with the reason in
    /// <paramref name="error"/> when the first build fails (there is nothing yet to keep playing).
    /// </summary>
    [SuppressMessage("Performance", "TAV0001", Justification = "Runs once, at start-up.")]
    public static ContentWatcher? Start(WatchOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The build reads shaders as the module does: with the engine's and the module's includes registered.
        TavrinStartup.Start();
        var root = Path.Combine(options.CacheDirectory, "watch");
        try
        {
            // Builds of an earlier run are of no use to this one.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }

            var cache = new PackageBuildCache();
            var first = Build(options, root, 1, cache, options.AssemblyDirectory);
            error = null;
            return new ContentWatcher(options, root, first, 1, cache);
        }
        catch (Exception e) when (IsBuildFailure(e))
        {
            error = "--watch '" + options.ContentDirectory + "' cannot be built: " + OneLine(e);
            return null;
        }
    }

    /// <summary>
    /// Main thread, after each frame: counts it and, when a swap came before it (it is the first frame to
    /// show the change), says so in one line naming it.
    /// </summary>
    public void AfterFrame()
    {
        frames++;
        if (shown is not null)
        {
            options.Log(shown + ", shown in frame " + frames.ToString(CultureInfo.InvariantCulture) + " (" + Milliseconds(Stopwatch.GetElapsedTime(shownFrom).TotalMilliseconds) + " ms)");
            shown = null;
        }

        if (package is null && AssetManager.TryGetPackage(TavrinAddressable.PackageName) is { State: PackageState.Ready } opened)
        {
            package = opened;
        }
    }

    /// <summary>
    /// Main thread, just before a frame: swaps in a change that is ready, all of it or none, so the frame
    /// about to run shows it; a refused change is said in one line naming the file.
    /// </summary>
    public void BeforeFrame()
    {
        BuildOutcome outcome;
        lock (gate)
        {
            if (!outcomes.TryDequeue(out outcome!))
            {
                return;
            }
        }

        if (outcome.Error is { } refused)
        {
            options.Log(Prefix + refused);
            return;
        }

        var started = Stopwatch.GetTimestamp();
        string summary;
        if (outcome.Renderer is { } renderer)
        {
            if (SwapRenderer(renderer, out summary) is { } refusedRenderer)
            {
                options.Log(Prefix + options.RendererConfiguration + ": " + refusedRenderer);
                return;
            }
        }
        else if (Swap(package, outcome, options.ContentDirectory, out summary) is { } failed)
        {
            TryDelete(outcome.Directory!);
            options.Log(Prefix + failed);
            return;
        }
        else
        {
            var previous = current;
            current = outcome.Directory!;

            // Nothing reads the build that played any more; removing it is no work for the frame.
            Task.Run(() => TryDelete(previous));
        }

        shownFrom = Stopwatch.GetTimestamp();
        shown = Prefix + "reloaded " + summary + " (quiet " + Milliseconds(outcome.QuietMilliseconds) + " ms, built in " + Milliseconds(outcome.BuildMilliseconds)
            + " ms, waited " + Milliseconds(Stopwatch.GetElapsedTime(outcome.Finished, started).TotalMilliseconds) + " ms for the frame, swapped in "
            + Milliseconds(Stopwatch.GetElapsedTime(started, shownFrom).TotalMilliseconds) + " ms)";
    }

    /// <summary>
    /// The module was started again on a package of its own (a code reload, main thread): later builds take the
    /// game assemblies in <paramref name="gameAssemblies"/>, and changes go into the package once the new start opens it.
    /// </summary>
    public void Restarted(string gameAssemblies)
    {
        assemblyDirectory = gameAssemblies;
        package = null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }

        var last = build.Stop();

        watcher.Dispose();
        rendererWatcher?.Dispose();
        quiet.Dispose();
        rendererQuiet.Dispose();
        try
        {
            last?.Wait();
        }
        catch (AggregateException)
        {
            // A build's failure is its outcome; there is nobody left to tell.
        }

        ready.Dispose();
    }

    private static FileSystemWatcher Watch(string directory, bool subdirectories, FileSystemEventHandler handler)
    {
        var watching = new FileSystemWatcher(directory) { IncludeSubdirectories = subdirectories, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watching.Changed += handler;
        watching.Created += handler;
        watching.Deleted += handler;
        watching.Renamed += (sender, e) => handler(sender, e);
        watching.EnableRaisingEvents = true;
        return watching;
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        // Each event pushes the build back: an editor's save-as-rename and a burst of saves build once.
        lock (gate)
        {
            if (!disposed)
            {
                if (changeSeen == 0)
                {
                    changeSeen = Stopwatch.GetTimestamp();
                }

                quiet.Change(options.QuietPeriod, Timeout.InfiniteTimeSpan);
            }
        }
    }

    private void OnRendererChange(object sender, FileSystemEventArgs e)
    {
        var path = Path.GetFullPath(options.RendererConfiguration!);
        if (e.FullPath != path && (e is not RenamedEventArgs renamed || renamed.OldFullPath != path))
        {
            return;
        }

        lock (gate)
        {
            if (!disposed)
            {
                if (rendererChangeSeen == 0)
                {
                    rendererChangeSeen = Stopwatch.GetTimestamp();
                }

                rendererQuiet.Change(options.QuietPeriod, Timeout.InfiniteTimeSpan);
            }
        }
    }

    // Thread pool: the file is read and checked here, so the frame that swaps only builds the features.
    [SuppressMessage("Performance", "TAV0001", Justification = "Runs once per change of the renderer configuration, off the frame loop.")]
    private void ReadRendererConfiguration()
    {
        long seen;
        lock (gate)
        {
            seen = rendererChangeSeen;
            rendererChangeSeen = 0;
        }

        var started = Stopwatch.GetTimestamp();
        var quietMs = seen == 0 ? 0 : Stopwatch.GetElapsedTime(seen, started).TotalMilliseconds;
        BuildOutcome outcome;
        try
        {
            var configuration = RendererConfigurationAsset.FromJson(File.ReadAllText(options.RendererConfiguration!));
            outcome = UnknownFeature(configuration) is { } unknown
                ? new BuildOutcome(null, options.RendererConfiguration + ": " + unknown, 0)
                : new BuildOutcome(null, null, Stopwatch.GetElapsedTime(started).TotalMilliseconds) { Renderer = configuration, QuietMilliseconds = quietMs };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentFormatException)
        {
            outcome = new BuildOutcome(null, options.RendererConfiguration + ": " + e.Message.ReplaceLineEndings(" "), 0);
        }

        Enqueue(outcome);
    }

    private void Enqueue(BuildOutcome outcome)
    {
        lock (gate)
        {
            if (!disposed)
            {
                outcomes.Enqueue(outcome with { Finished = Stopwatch.GetTimestamp() });
                ready.Set();
            }
        }
    }

    // The first feature whose type no loaded code has, as the pipeline would say it; null when all are found.
    private static string? UnknownFeature(RendererConfiguration configuration)
    {
        foreach (var feature in configuration.Features)
        {
            if (RendererFactory.FindFeatureType(feature.TypeName) is null)
            {
                return "feature \"" + feature.Name + "\": no renderer feature type named \"" + feature.TypeName + "\" is loaded";
            }
        }

        return null;
    }

    // Main thread: the running pipeline takes the new renderer, every feature of it or none.
    private string? SwapRenderer(RendererConfiguration configuration, out string summary)
    {
        summary = string.Empty;
        if (RenderPipeline.Current is not { } pipeline)
        {
            return "no render pipeline runs";
        }

        if (pipeline.Reconfigure(configuration) is { Length: > 0 } failed)
        {
            return failed;
        }

        var names = new string[configuration.Features.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = configuration.Features[i].Name;
        }

        summary = "the renderer configuration " + Path.GetFileName(options.RendererConfiguration) + " (features: " + (names.Length == 0 ? "none" : string.Join(", ", names)) + ")";
        return null;
    }

    // A change came while the last build ran: its quiet period is over already.
    private void BuildAgain() => quiet.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);

    [SuppressMessage("Performance", "TAV0001", Justification = "Runs once per content change, off the frame loop.")]
    private void BuildChange()
    {
        var started = Stopwatch.GetTimestamp();
        int number;
        long seen;
        lock (gate)
        {
            number = ++builds;
            seen = changeSeen;
            changeSeen = 0;
        }

        var quietMs = seen == 0 ? 0 : Stopwatch.GetElapsedTime(seen, started).TotalMilliseconds;

        BuildOutcome outcome;
        try
        {
            var directory = Build(options, buildsRoot, number, cache, assemblyDirectory);

            // Read and decoded here too, so the frame that swaps only builds the objects.
            var reload = package?.PrepareReload(Path.Combine(directory, TavrinAddressable.PackageName));
            outcome = reload is not null && UnknownFeature(reload, options.ContentDirectory) is { } unknown
                ? new BuildOutcome(null, unknown, 0)
                : new BuildOutcome(directory, null, Stopwatch.GetElapsedTime(started).TotalMilliseconds) { Reload = reload, QuietMilliseconds = quietMs };
            if (outcome.Error is not null)
            {
                TryDelete(directory);
            }
        }
        catch (Exception e) when (IsBuildFailure(e) || e is PackageException)
        {
            TryDelete(Path.Combine(buildsRoot, number.ToString(CultureInfo.InvariantCulture)));
            outcome = new BuildOutcome(null, OneLine(e), 0);
        }

        Enqueue(outcome);
    }

    // A changed renderer configuration asset whose feature no loaded code has is refused, as the player's file is.
    private static string? UnknownFeature(PackageReload reload, string contentDirectory)
    {
        foreach (var entry in reload.Manifest.entries)
        {
            if (entry.type != AssetTypes.RendererConfiguration || !Contains(reload.ChangedLocations, entry.location))
            {
                continue;
            }

            var file = Path.Combine(contentDirectory, entry.file["content/".Length..]);
            try
            {
                if (UnknownFeature(RendererConfigurationAsset.FromJson(File.ReadAllText(Path.Combine(reload.PackageDirectory, entry.file)))) is { } unknown)
                {
                    return file + ": " + unknown;
                }
            }
            catch (ContentFormatException e)
            {
                return file + ": " + e.Message.ReplaceLineEndings(" ");
            }
        }

        return null;
    }

    // Builds into watch/<number>/ and returns that folder (the package root of the build).
    private static string Build(WatchOptions options, string root, int number, PackageBuildCache cache, string gameAssemblies)
    {
        var output = Path.Combine(root, number.ToString(CultureInfo.InvariantCulture));
        BuildInto(options, output, gameAssemblies, cache);
        return output;
    }

    // Builds the content folder with the game assemblies of gameAssemblies into output (a package root).
    internal static void BuildInto(WatchOptions options, string output, string gameAssemblies, PackageBuildCache cache)
    {
        var definition = PackageWriter.ReadDefinition(Path.Combine(options.ContentDirectory, DefinitionFile));
        if (!string.Equals(definition.name, TavrinAddressable.PackageName, StringComparison.Ordinal))
        {
            throw new PackageDefinitionException("the package definition names '" + definition.name + "'; the module plays a package named " + TavrinAddressable.PackageName);
        }

        PackageWriter.Build(definition, new PackageBuildOptions(options.ContentDirectory, output) { AssemblyDirectory = gameAssemblies, Cache = cache });
    }

    // Null when the build at directory is swapped in; otherwise why not, and nothing was swapped.
    [SuppressMessage("Performance", "TAV0001", Justification = "Runs once per content change, between frames.")]
    private static string? Swap(AssetPackage? package, BuildOutcome outcome, string contentDirectory, out string summary)
    {
        summary = string.Empty;
        if (package is null)
        {
            return "the game has not opened its package yet; the change is taken with the next save";
        }

        var packageDirectory = Path.Combine(outcome.Directory!, TavrinAddressable.PackageName);
        PackageReload reload;
        try
        {
            // A build finished before the package opened was not read yet.
            reload = outcome.Reload ?? package.PrepareReload(packageDirectory);
        }
        catch (PackageException e)
        {
            return e.Message;
        }

        if (reload.ChangedLocations.Count == 0 && reload.Removed.Count == 0)
        {
            summary = "nothing (no asset changed)";
            return null;
        }

        // Shaders compile only on the device, so here, before anything is swapped.
        if (Graphics.HasDevice)
        {
            var shaders = new List<ContentFile>();
            var sources = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in reload.Manifest.entries)
            {
                if (entry.type == AssetTypes.Shader && Contains(reload.ChangedLocations, entry.location))
                {
                    var built = Path.Combine(packageDirectory, entry.file);
                    shaders.Add(new ContentFile(entry.location, entry.type, built));

                    // Packages keep content files under content/, as the content folder has them.
                    sources[built] = Path.Combine(contentDirectory, entry.file["content/".Length..]);
                }
            }

            if (shaders.Count > 0 && ContentCheck.Run(shaders, Graphics.Device) is { Problems.Count: > 0 } check)
            {
                var problem = check.Problems[0];
                return sources.GetValueOrDefault(problem.File, problem.File) + ": " + problem.Reason;
            }
        }

        if (package.ApplyReload(reload) is { Length: > 0 } failed)
        {
            return failed;
        }

        var sceneChanged = false;
        for (var i = 0; i < reload.ChangedTypes.Count; i++)
        {
            sceneChanged |= reload.ChangedTypes[i] is AssetTypes.Scene or AssetTypes.Template;
        }

        summary = string.Join(", ", reload.ChangedLocations);
        if (sceneChanged)
        {
            summary += TavrinGame.resMgr?.LoadSceneAgain() == true ? "; the scene loads again" : "; no scene load to run again";
        }

        return null;
    }

    private static bool Contains(IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsBuildFailure(Exception e)
        => e is PackageDefinitionException or PackageCheckException or IOException or UnauthorizedAccessException;

    // A check may find several problems; the first names its file, the count tells there are more.
    [SuppressMessage("Performance", "TAV0001", Justification = "Runs when a build fails.")]
    private static string OneLine(Exception e)
    {
        if (e is PackageCheckException { Problems.Count: > 0 } check)
        {
            var first = check.Problems[0].ToString();
            return check.Problems.Count == 1 ? first : first + " (and " + (check.Problems.Count - 1) + " more)";
        }

        return e.Message.ReplaceLineEndings(" ");
    }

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

    private sealed record BuildOutcome(string? Directory, string? Error, double BuildMilliseconds)
    {
        public PackageReload? Reload { get; init; }

        /// <summary>A new renderer configuration for the running pipeline, in place of a build.</summary>
        public RendererConfiguration? Renderer { get; init; }

        /// <summary>From the first change seen to the start of the build.</summary>
        public double QuietMilliseconds { get; init; }

        /// <summary>When the outcome was ready (a timestamp).</summary>
        public long Finished { get; init; }
    }
}
