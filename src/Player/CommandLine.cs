/*
 * Turns the argument array into a PlayerOptions and passes it to the caller's play function, or
 * answers help, version and usage errors itself. Run drives the work: Parse matches tokens against
 * the Options table and collects raw text by option name, then Build converts that text with one
 * small reader per kind of value and checks which options may be combined. The readers share a ref
 * error string that keeps the first message set, so one mistake is reported per run. An option
 * that was left out stays null until Build has finished its checks, because several rules depend
 * on whether it was given.
 */
using System.Globalization;
using System.Reflection;
using Tavrin.Player.Hosts;

namespace Tavrin.Player;

/// <summary>
/// The player's options; a bad command line is reported with exit code 2. Read by hand: the options are few,
/// and a parsing library costs the start more to load and compile than the whole parse takes.
/// </summary>
internal static class CommandLine
{
    public const int UsageError = 2;

    private const string Hint = "Run 'tavrin-player --help' for the options.";

    // Name, value placeholder (null for a switch), description; in the order help lists them.
    private static readonly (string Name, string? Value, string Description)[] Options =
    [
        ("--frames", "N", "Quit after this many frames."),
        ("--headless", null, "Render without a window (offscreen video driver)."),
        ("--width", "W", "Window width in pixels (default 1280)."),
        ("--height", "H", "Window height in pixels (default 720)."),
        ("--data-dir", "DIR", "Persistent data directory (the asset package is installed here)."),
        ("--cache-dir", "DIR", "Temporary cache directory (the hourly log goes under UnityDebug/)."),
        ("--package", "DIR", "Play this package folder, or this content folder built first into the cache directory; nothing is installed."),
        ("--watch", "DIR", "Play this content folder as --package does, and swap each change into the running game."),
        ("--assemblies", "DIR", "The game assemblies a --watch build takes (default: the bundled demo's)."),
        ("--renderer", "FILE", "The renderer configuration (features and their settings; default: the renderer.json beside the player); --watch watches it too."),
        ("--watch-code", "PROJECT", "With --watch: build these game-assembly projects (files or folders, several joined by ':') on each source change and restart the game on them."),
        ("--screenshot", "FILE", "Write the last frame to this file (PNG, or JPEG for .jpg/.jpeg)."),
        ("--frame-dump", "FILE", "Write what the last frame rendered to this JSON file."),
        ("--host", "none|stdio|jvm", "The host app: none (default), stdio (lines on standard input and output) or jvm (the Java host in a JVM)."),
        ("--host-line-limit", "BYTES", "The longest host input line accepted, in bytes (default 1048576); longer lines are reported and skipped."),
        ("--fixed-delta", "SECONDS", "Advance every frame by this many seconds (recorded runs: 1/60 by default)."),
        ("--record", "FILE", "Record the stdio host session (messages, input, calls, by frame) to this file."),
        ("--replay", "FILE", "Replay a recorded session and check the module's calls on the host; exit 1 at the first difference."),
        ("--frame-times", "FILE", "Write each frame's interval and work time, in microseconds, to this file."),
        ("--inspect", "PORT", "Serve the live inspector on this loopback port (0 picks a free one); its address goes to standard error."),
    ];

    /// <summary>
    /// The play function runs only after a clean parse, and its result is returned unchanged. Help
    /// and version text goes to standard output with 0, a usage error to standard error with
    /// UsageError.
    /// </summary>
    public static int Run(string[] args, Func<PlayerOptions, int> play)
    {
        // Looks through all tokens before any parsing, so help wins over mistakes elsewhere:
        // "--width abc --help" prints the help and returns 0.
        if (Array.Exists(args, static a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.Write(Help());
            return 0;
        }

        // Counts only as the sole argument. The name is not in Options, so "--version --headless"
        // goes on to Parse and is refused as unrecognized.
        if (args.Length == 1 && args[0] == "--version")
        {
            Console.Out.WriteLine(typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
            return 0;
        }

        if (Parse(args, out var error) is not { } options)
        {
            Console.Error.WriteLine("tavrin-player: " + error);
            Console.Error.WriteLine(Hint);
            return UsageError;
        }

        return play(options);
    }

    /// <summary>The options, or null with the first mistake in <paramref name="error"/>.</summary>
    internal static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Holds raw text under the exact, case-sensitive names of the Options table; the readers
        // in Build look values up by those same names.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            // "--name value", or "--name=value" / "--name:value" in one token.
            var token = args[i];
            // Splits at the first '=' or ':' only, so "--watch-code=a:b" gives the name
            // "--watch-code" and the value "a:b". A token without a leading "--" is kept whole.
            var split = token.StartsWith("--", StringComparison.Ordinal) ? token.IndexOfAny(['=', ':']) : -1;
            var name = split < 0 ? token : token[..split];
            var known = Array.FindIndex(Options, o => o.Name == name);
            // There are no positional arguments: a stray word such as "demo" matches no table
            // entry and ends the parse here.
            if (known < 0)
            {
                error = $"Unrecognized command or argument '{token}'.";
                return null;
            }

            // Checked before a value is taken, so a repeated option is refused even when both
            // values agree.
            if (values.ContainsKey(name))
            {
                error = $"{name} is given more than once.";
                return null;
            }

            string value;
            if (split >= 0)
            {
                // The inline form takes whatever follows the separator, even text equal to an
                // option name, which the two-token form refuses. Whether it suits the option is
                // left to Build: "--headless=maybe" passes here and fails in Switch.
                value = token[(split + 1)..];
            }
            else if (Options[known].Value is null)
            {
                // A switch may be followed by an explicit true or false.
                value = i + 1 < args.Count && bool.TryParse(args[i + 1], out _) ? args[++i] : "true";
            }
            else if (i + 1 < args.Count && !IsOption(args[i + 1]))
            {
                // The increment consumes the value, so the loop does not read it again as an
                // option.
                value = args[++i];
            }
            else
            {
                error = $"{name} needs a value ({Options[known].Value}).";
                return null;
            }

            values[name] = value;
        }

        return Build(values, out error);
    }

    /// <summary>
    /// Compares the whole token with the table, not just its leading dash. "--frames -5" therefore
    /// takes -5 as the value and PositiveInt rejects it, while "--frames --headless" is reported as
    /// a missing value.
    /// </summary>
    private static bool IsOption(string token) => Array.Exists(Options, o => o.Name == token);

    private static PlayerOptions? Build(Dictionary<string, string> values, out string? error)
    {
        // Must be cleared before the readers run, since they set the message only while it is
        // null. They run in the order below, not in command-line order: "--height x --width y"
        // reports --width.
        error = null;
        var frames = PositiveInt(values, "--frames", ref error);
        var headless = Switch(values, "--headless", ref error);
        var width = PositiveInt(values, "--width", ref error);
        var height = PositiveInt(values, "--height", ref error);
        var dataDir = FullPath(values, "--data-dir", ref error);
        var cacheDir = FullPath(values, "--cache-dir", ref error);
        var package = FullPath(values, "--package", ref error);
        var watch = FullPath(values, "--watch", ref error);
        var assemblies = FullPath(values, "--assemblies", ref error);
        var renderer = FullPath(values, "--renderer", ref error);
        var watchCode = Projects(values, ref error);
        var screenshot = FullPath(values, "--screenshot", ref error);
        var frameDump = FullPath(values, "--frame-dump", ref error);
        var host = Host(values, ref error);
        var hostLineLimit = PositiveInt(values, "--host-line-limit", ref error);
        var fixedDelta = Seconds(values, "--fixed-delta", ref error);
        var record = FullPath(values, "--record", ref error);
        var replay = FullPath(values, "--replay", ref error);
        var frameTimes = FullPath(values, "--frame-times", ref error);
        var inspect = Port(values, "--inspect", ref error);
        // Stops before the combination checks, because a null from a reader means either left out
        // or invalid, and only a null error rules out the second.
        if (error is not null)
        {
            return null;
        }

        var session = record is not null || replay is not null;
        // The first matching rule supplies the message. With both --watch-code and --assemblies
        // but no --watch, the user reads about --watch-code.
        if (record is not null && replay is not null)
        {
            error = "--record and --replay cannot be used together.";
        }
        else if (session && host is not null && host != HostKind.Stdio)
        {
            // A missing --host passes and becomes Stdio below, whereas an explicit "--host none"
            // is refused.
            error = "--record and --replay work with the stdio host: leave out --host or give --host stdio.";
        }
        else if (watch is not null && package is not null)
        {
            error = "--watch plays its content folder itself: leave out --package.";
        }
        else if (watchCode is not null && watch is null)
        {
            error = "--watch-code rebuilds the game of a --watch run: give --watch too.";
        }
        else if (assemblies is not null && watch is null)
        {
            error = "--assemblies names the game assemblies of a --watch build: give --watch too.";
        }
        else if (replay is not null && (frames is not null || fixedDelta is not null))
        {
            error = "--replay runs the recorded frames at the recorded frame time: leave out --frames and --fixed-delta.";
        }

        // Defaults are filled in only now, after the rules above have used null to tell a left-out
        // option from a given one.
        return error is not null ? null : new PlayerOptions
        {
            Frames = frames,
            Headless = headless,
            Width = width ?? 1280,
            Height = height ?? 720,
            DataDir = dataDir,
            CacheDir = cacheDir,
            Package = package,
            Watch = watch,
            Assemblies = assemblies,
            Renderer = renderer,
            WatchCode = watchCode,
            Screenshot = screenshot,
            FrameDump = frameDump,
            Host = host ?? (session ? HostKind.Stdio : HostKind.None),
            HostLineLimit = hostLineLimit ?? InputLines.DefaultMaxLineBytes,
            FixedDelta = fixedDelta,
            Record = record,
            Replay = replay,
            FrameTimes = frameTimes,
            Inspect = inspect,
        };
    }

    private static string Help()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("Tavrin player: runs the scene module on the asset package in its data directory, or on the one --package names.");
        text.AppendLine();
        text.AppendLine("Usage: tavrin-player [options]");
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (var (name, value, description) in Options)
        {
            // PadRight never shortens, so a name and placeholder of 32 characters or more would
            // run straight into the description.
            var left = value is null ? name : name + " <" + value + ">";
            text.Append("  ").Append(left.PadRight(32)).AppendLine(description);
        }

        text.Append("  ").Append("-h, --help".PadRight(32)).AppendLine("Show this help.");
        text.Append("  ").Append("--version".PadRight(32)).AppendLine("Show the player's version.");
        return text.ToString();
    }

    /// <summary>
    /// Returns null both for a missing option and for a bad value; only the bad value sets the
    /// error. "+5" is accepted, while 0, -3 and 3000000000, which overflows an int, are refused.
    /// </summary>
    private static int? PositiveInt(Dictionary<string, string> values, string name, ref string? error)
    {
        if (!values.TryGetValue(name, out var token))
        {
            return null;
        }

        if (int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0)
        {
            return value;
        }

        error ??= $"{name} must be a positive whole number, not '{token}'.";
        return null;
    }

    /// <summary>What a fixed frame time may be, on the command line and in a session's header.</summary>
    internal const string FixedDeltaRange = "a number of seconds above 0 and at most 1";

    /// <summary>
    /// Keep in step with FixedDeltaRange, which words this test for the user. NaN fails both
    /// comparisons, 0 is out and exactly 1 is in.
    /// </summary>
    internal static bool IsFixedDelta(float seconds) => seconds > 0f && seconds <= 1f;

    private static int? Port(Dictionary<string, string> values, string name, ref string? error)
    {
        if (!values.TryGetValue(name, out var token))
        {
            return null;
        }

        // NumberStyles.None admits digits only, so "-1" fails to parse and no lower bound is
        // needed; 0 and 65535 pass, 65536 does not.
        if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= 65535)
        {
            return value;
        }

        error ??= $"{name} must be a port from 0 to 65535, not '{token}'.";
        return null;
    }

    private static float? Seconds(Dictionary<string, string> values, string name, ref string? error)
    {
        if (!values.TryGetValue(name, out var token))
        {
            return null;
        }

        // The invariant culture makes the dot the decimal separator on any system: "0.02" and
        // "2e-2" are read alike, and "0,02" is refused.
        if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && IsFixedDelta(value))
        {
            return value;
        }

        error ??= $"{name} must be {FixedDeltaRange}, not '{token}'.";
        return null;
    }

    private static bool Switch(Dictionary<string, string> values, string name, ref string? error)
    {
        if (!values.TryGetValue(name, out var token))
        {
            return false;
        }

        // Letter case does not matter, but "1" and "yes" are refused. An explicit false gives the
        // same result as leaving the switch out.
        if (bool.TryParse(token, out var value))
        {
            return value;
        }

        error ??= $"{name} takes no value, or true or false, not '{token}'.";
        return false;
    }

    private static HostKind? Host(Dictionary<string, string> values, ref string? error)
    {
        if (!values.TryGetValue("--host", out var token))
        {
            return null;
        }

        // Matches exact lower-case names, so "Stdio" is an error.
        switch (token)
        {
            case "none":
                return HostKind.None;
            case "stdio":
                return HostKind.Stdio;
            case "jvm":
                return HostKind.Jvm;
            default:
                error ??= $"--host must be one of none, stdio or jvm, not '{token}'.";
                return null;
        }
    }

    // --watch-code: one or more projects, each a project file or the folder holding one.
    private static string[]? Projects(Dictionary<string, string> values, ref string? error)
    {
        if (!values.TryGetValue("--watch-code", out var token))
        {
            return null;
        }

        var projects = new List<string>();
        // Splits at the platform's path separator and drops empty pieces: where that is ':',
        // "a::b:" gives a and b.
        foreach (var part in token.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Wraps the piece in a one-entry dictionary so that FullPath can resolve it and word
            // any error for this option.
            var path = FullPath(new Dictionary<string, string> { ["--watch-code"] = part }, "--watch-code", ref error);
            if (path is null)
            {
                return null;
            }

            var isProject = File.Exists(path) && path.EndsWith(".csproj", StringComparison.OrdinalIgnoreCase);
            // Reads the disk during parsing. A folder must hold exactly one .csproj directly
            // inside it; none or two are refused. Directory.Exists has to come first, because
            // GetFiles throws on a missing folder.
            if (!isProject && !(Directory.Exists(path) && Directory.GetFiles(path, "*.csproj").Length == 1))
            {
                error ??= $"--watch-code '{part}' is neither a project file nor a folder holding one project file.";
                return null;
            }

            // A folder is kept as the folder's path, not replaced by the project found in it, so
            // users of WatchCode must accept both forms.
            projects.Add(path);
        }

        // Reached when the value consists only of separators, which leaves no piece to check.
        if (projects.Count == 0)
        {
            error ??= "--watch-code needs a value (PROJECT).";
            return null;
        }

        return [.. projects];
    }

    /// <summary>
    /// Resolves a relative path against the current directory at parse time, so a later directory
    /// change does not move it. Existence is not checked here.
    /// </summary>
    private static string? FullPath(Dictionary<string, string> values, string name, ref string? error)
    {
        if (!values.TryGetValue(name, out var token))
        {
            return null;
        }

        try
        {
            return Path.GetFullPath(token);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error ??= $"{name} '{token}' is not a usable path: {e.Message}";
            return null;
        }
    }
}
