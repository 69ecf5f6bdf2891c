namespace Tavrin.Player;

/// <summary>What the command line asked for.</summary>
internal sealed record PlayerOptions
{
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public bool Headless { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string? DataDir { get; init; }

    public string? CacheDir { get; init; }

    /// <summary>A package folder, or a content folder to build, played instead of the installed package.</summary>
    public string? Package { get; init; }

    /// <summary>A content folder built, played and rebuilt into the running game as it changes.</summary>
    public string? Watch { get; init; }

    /// <summary>The folder of the game assemblies a --watch build takes; the bundled demo's when not given.</summary>
    public string? Assemblies { get; init; }

    /// <summary>The renderer configuration file named on the command line; null takes the one beside the player.</summary>
    public string? Renderer { get; init; }
    /// <summary>The game-assembly projects a --watch run builds on each source change, restarting the game on them.</summary>
    public IReadOnlyList<string>? WatchCode { get; init; }

    /// <summary>Image file (PNG, or JPEG by extension) the last frame is written to.</summary>
    public string? Screenshot { get; init; }

    /// <summary>JSON file the last frame's dump is written to.</summary>
    public string? FrameDump { get; init; }

    public Hosts.HostKind Host { get; init; }

    /// <summary>The longest host input line accepted, in bytes; longer ones are reported and skipped.</summary>
    public int HostLineLimit { get; init; } = Hosts.InputLines.DefaultMaxLineBytes;

    /// <summary>Seconds every frame advances the clocks by; null takes the time that really passed.</summary>
    public float? FixedDelta { get; init; }

    /// <summary>File a stdio host session is recorded to.</summary>
    public string? Record { get; init; }

    /// <summary>Recorded session to replay and check.</summary>
    public string? Replay { get; init; }

    /// <summary>File each frame's time is written to.</summary>
    public string? FrameTimes { get; init; }

    /// <summary>Loopback port the live inspector listens on (0 picks one); null runs none.</summary>
    public int? Inspect { get; init; }
}
