using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tavrin.Player.Hosts;

namespace Tavrin.Player;

/// <summary>The player's options; a bad command line is reported with exit code 2.</summary>
internal static class CommandLine
{
    public const int UsageError = 2;

    public static int Run(string[] args, Func<PlayerOptions, int> play)
    {
        var frames = PositiveInt("--frames", "Quit after this many frames.");
        var headless = new Option<bool>("--headless") { Description = "Render without a window (offscreen video driver)." };
        var width = PositiveInt("--width", "Window width in pixels (default 1280).");
        var height = PositiveInt("--height", "Window height in pixels (default 720).");
        var dataDir = new Option<DirectoryInfo>("--data-dir") { Description = "Persistent data directory (the asset package is installed here)." };
        var cacheDir = new Option<DirectoryInfo>("--cache-dir") { Description = "Temporary cache directory (the hourly log goes under UnityDebug/)." };
        var screenshot = new Option<FileInfo>("--screenshot") { Description = "Write the last frame to this file (PNG, or JPEG for .jpg/.jpeg)." };
        var frameDump = new Option<FileInfo>("--frame-dump") { Description = "Write what the last frame rendered to this JSON file." };

        var host = new Option<HostKind>("--host") { Description = "The host app: none (default), stdio (lines on standard input and output) or jvm (the Java host in a JVM)." };
        host.AcceptOnlyFromAmong("none", "stdio", "jvm");
        var hostLineLimit = PositiveInt("--host-line-limit", "The longest host input line accepted, in bytes (default 1048576); longer lines are reported and skipped.");
        var fixedDelta = Seconds("--fixed-delta", "Advance every frame by this many seconds (recorded runs: 1/60 by default).");
        var record = new Option<FileInfo>("--record") { Description = "Record the stdio host session (messages, input, calls, by frame) to this file." };
        var replay = new Option<FileInfo>("--replay") { Description = "Replay a recorded session and check the module's calls on the host; exit 1 at the first difference." };
        var frameTimes = new Option<FileInfo>("--frame-times") { Description = "Write each frame's interval and work time, in microseconds, to this file." };

        var root = new RootCommand("Tavrin player: runs the scene module on the asset package in its data directory.")
        {
            frames, headless, width, height, dataDir, cacheDir, screenshot, frameDump, host,
            hostLineLimit, fixedDelta, record, replay, frameTimes,
        };
        root.Validators.Add(command =>
        {
            var session = command.GetResult(record) is not null || command.GetResult(replay) is not null;
            if (command.GetResult(record) is not null && command.GetResult(replay) is not null)
            {
                command.AddError("--record and --replay cannot be used together.");
            }
            else if (session && command.GetResult(host) is not null && command.GetValue(host) != HostKind.Stdio)
            {
                command.AddError("--record and --replay work with the stdio host: leave out --host or give --host stdio.");
            }
            else if (command.GetResult(replay) is not null && (command.GetResult(frames) is not null || command.GetResult(fixedDelta) is not null))
            {
                command.AddError("--replay runs the recorded frames at the recorded frame time: leave out --frames and --fixed-delta.");
            }
        });
        root.SetAction(result => play(new PlayerOptions
        {
            Frames = result.GetValue(frames),
            Headless = result.GetValue(headless),
            Width = result.GetValue(width) ?? 1280,
            Height = result.GetValue(height) ?? 720,
            DataDir = result.GetValue(dataDir)?.FullName,
            CacheDir = result.GetValue(cacheDir)?.FullName,
            Screenshot = result.GetValue(screenshot)?.FullName,
            FrameDump = result.GetValue(frameDump)?.FullName,
            Host = result.GetResult(host) is null && (result.GetResult(record) is not null || result.GetResult(replay) is not null)
                ? HostKind.Stdio
                : result.GetValue(host),
            HostLineLimit = result.GetValue(hostLineLimit) ?? InputLines.DefaultMaxLineBytes,
            FixedDelta = result.GetValue(fixedDelta),
            Record = result.GetValue(record)?.FullName,
            Replay = result.GetValue(replay)?.FullName,
            FrameTimes = result.GetValue(frameTimes)?.FullName,
        }));

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine("tavrin-player: " + error.Message);
            }

            Console.Error.WriteLine("Run 'tavrin-player --help' for the options.");
            return UsageError;
        }

        return parsed.Invoke();
    }

    private static Option<float?> Seconds(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0f && value <= 1f)
            {
                return value;
            }

            result.AddError($"{name} must be a number of seconds above 0 and at most 1, not '{token}'.");
            return null;
        },
    };

    private static Option<int?> PositiveInt(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var token = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
            if (int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0)
            {
                return value;
            }

            result.AddError($"{name} must be a positive whole number, not '{token}'.");
            return null;
        },
    };
}
