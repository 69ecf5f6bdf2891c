using Tavrin.Engine;

namespace Tavrin.Watch;

/// <summary>What a code-watching run builds and how it starts the module again on a rebuilt game.</summary>
/// <param name="Projects">The game-assembly projects whose sources are watched and built.</param>
/// <param name="Content">The content watcher's options: the content folder, the game assemblies taken as they are, the cache directory.</param>
public sealed record CodeWatchOptions(IReadOnlyList<string> Projects, WatchOptions Content)
{
    /// <summary>How long the sources must stay quiet after a change before they are built.</summary>
    public TimeSpan QuietPeriod { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Main thread, between two frames: stops the module and starts it on the package root given (the hosting
    /// library's restart); returns null, or why the start failed.
    /// </summary>
    public required Func<string, string?> Restart { get; init; }

    /// <summary>
    /// Main thread: whether the module's start-up has ended since the last restart, and the error that ended
    /// it when the game did not start (its entry threw, or an assembly did not load).
    /// </summary>
    public required Func<(bool Ended, string? Error)> StartUp { get; init; }

    /// <summary>The package root the module plays now (the one a rebuilt game that does not start gives way to again).</summary>
    public required Func<string> PlayedRoot { get; init; }

    /// <summary>The build's own output, line by line (any thread): by default the engine's console log.</summary>
    public Action<string> BuildOutput { get; init; } = static line => ConsoleLog.Write(LogType.Log, line, string.Empty);

    /// <summary>The command that builds a project; null finds the one running this process, or "dotnet".</summary>
    public string? Dotnet { get; init; }
}
