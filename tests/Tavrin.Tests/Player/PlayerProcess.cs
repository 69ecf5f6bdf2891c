using System.Diagnostics;
using System.Text;

namespace Tavrin.Tests.Player;

/// <summary>
/// Runs the built player as its own process, the way a user or a host script would: the one way
/// end-to-end tests start it. Input is given as bytes, the environment can be changed per run (by default
/// SDL renders offscreen), and a player that does not exit in time is killed with its children.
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
    // fraction of the fill, while many players run side by side.
    private static readonly string[] SizedOptions = ["--width", "--height", "--screenshot", "--frame-dump", "--replay", "--record"];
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

    private static Result Run(ProcessStartInfo start, byte[]? input, IReadOnlyDictionary<string, string?>? environment, TimeSpan? timeout)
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
        var output = process.StandardOutput.ReadToEndAsync();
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
