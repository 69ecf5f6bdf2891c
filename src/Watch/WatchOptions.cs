using Tavrin.Engine;

namespace Tavrin.Watch;

/// <summary>What a watched run builds from and where its builds go.</summary>
/// <param name="ContentDirectory">The content folder (holding package.json) that is built and watched.</param>
/// <param name="AssemblyDirectory">The folder holding the game assemblies the definition names.</param>
/// <param name="CacheDirectory">The cache directory; builds go to its watch/ folder, one folder per build.</param>
public sealed record WatchOptions(string ContentDirectory, string AssemblyDirectory, string CacheDirectory)
{
    /// <summary>How long the folder must stay quiet after a change before it is built: a burst of saves builds once.</summary>
    public TimeSpan QuietPeriod { get; init; } = TimeSpan.FromMilliseconds(30);

    /// <summary>The renderer configuration file the pipeline was built from, watched too; null watches none.</summary>
    public string? RendererConfiguration { get; init; }

    /// <summary>
    /// Where each line the watcher has to say goes (main thread): by default the engine's console log, so the
    /// lines reach standard error, the on-screen console and the inspector's log as they are.
    /// </summary>
    public Action<string> Log { get; init; } = static line => ConsoleLog.Write(LogType.Log, line, string.Empty);
}
