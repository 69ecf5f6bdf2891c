using System.Diagnostics;
using System.Text;

namespace Tavrin.Tests.Player;

/// <summary>
/// Runs the built player as its own process, the way a user or a host script would: the one way
/// end-to-end tests start it. Input is given as bytes, the environment can be changed per run (by default
/// SDL renders offscreen), a run can be ended with SIGTERM as a user's Ctrl+C or a timeout would, and a player
/// that does not exit in time is killed with its children.
/// </summary>
internal static class PlayerProcess
{
    // Generous: several players render side by side in software.
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(5);

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        /// <summary>Standard output split into lines, empty ones dropped.</summary>
        public string[] OutputLines => StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        /// <summary>Standard error split into lines, empty ones dropped.</summary>
        public string[] ErrorLines => StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "tavrin-player.dll");

    // A run that reads no pixels and names no size renders small: the frames cost the same work, at a
    // fraction of the fill, while many players run side by side. Sessions replay at any size: their
    // pointer input, in host units, is written for the small view.
    private static readonly string[] SizedOptions = ["--width", "--height", "--screenshot", "--frame-dump"];
    private static readonly string[] SmallView = ["--width", "320", "--height", "180"];

    private static bool NamesSize(IEnumerable<string> arguments) =>
        arguments.Any(a => SizedOptions.Contains(a, StringComparer.Ordinal));

    /// <summary>Runs with a command line written as one text (quote paths), and text input.</summary>
    public static Result Run(string arguments, string? standardInput = null, TimeSpan? timeout = null)
    {
        var small = NamesSize(arguments.Split(' ')) ? string.Empty : " " + string.Join(' ', SmallView);
        var start = new ProcessStartInfo("dotnet", $"\"{PlayerDll}\" {arguments}{small}");
        return Run(start, standardInput is null ? null : Encoding.UTF8.GetBytes(standardInput), null, timeout);
    }

    /// <summary>
    /// Runs with each argument as given, <paramref name="input"/> as the raw bytes of standard input, and
    /// <paramref name="environment"/> set over the test's own (a null value removes the variable).
    /// </summary>
    public static Result Run(
        IEnumerable<string> arguments,
        byte[]? input = null,
        IReadOnlyDictionary<string, string?>? environment = null,
        TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(PlayerDll);
        var list = arguments.ToList();
        foreach (var argument in NamesSize(list) ? list : [.. list, .. SmallView])
        {
            start.ArgumentList.Add(argument);
        }

        return Run(start, input, environment, timeout);
    }

    /// <summary>Runs another built program of the repository (a sample host) the same way, with each argument as given.</summary>
    public static Result RunProgram(string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
        => RunDotnet([dll, .. arguments], environment);

    /// <summary>Runs the dotnet command with each argument as given (packing, building), the environment set over the test's own.</summary>
    public static Result RunDotnet(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Run(start, null, environment, timeout);
    }

    /// <summary>Runs like <see cref="Run(string, string?, TimeSpan?)"/> and sends SIGTERM once a line of standard output starts with <paramref name="outputLine"/>.</summary>
    public static Result RunUntilOutput(string arguments, string outputLine, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo("dotnet", $"\"{PlayerDll}\" {arguments}");
        return Run(start, null, null, timeout, outputLine);
    }

    private static Result Run(ProcessStartInfo start, byte[]? input, IReadOnlyDictionary<string, string?>? environment, TimeSpan? timeout, string? terminateOn = null)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        start.UseShellExecute = false;
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The player did not start.");
        var output = terminateOn is null ? process.StandardOutput.ReadToEndAsync() : ReadUntil(process, terminateOn);
        var error = process.StandardError.ReadToEndAsync();
        var feeding = Task.Run(() => Feed(process, input));
        if (!process.WaitForExit(timeout ?? DefaultTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("The player did not exit in time: " + string.Join(' ', start.ArgumentList) + start.Arguments
                + "\n" + error.Result);
        }

        process.WaitForExit();
        feeding.Wait();
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    // Reads standard output to its end, ending the player with SIGTERM at the first line that starts with the text.
    private static async Task<string> ReadUntil(Process process, string text)
    {
        var output = new StringBuilder();
        var sent = false;
        while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            output.Append(line).Append('\n');
            if (!sent && line.StartsWith(text, StringComparison.Ordinal))
            {
                sent = true;
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                await kill.WaitForExitAsync().ConfigureAwait(false);
            }
        }

        return output.ToString();
    }

    private static void Feed(Process process, byte[]? input)
    {
        try
        {
            if (input is not null)
            {
                process.StandardInput.BaseStream.Write(input);
            }

            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // The player ended before it read all of its input; its exit code and output tell the rest.
        }
    }
}
