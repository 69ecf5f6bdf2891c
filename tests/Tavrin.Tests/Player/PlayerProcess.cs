using System.Diagnostics;

namespace Tavrin.Tests.Player;

/// <summary>Runs the built player as its own process, the way a user or a host script would.</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "tavrin-player.dll");

    public static Result Run(string arguments, string? standardInput = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo("dotnet", $"\"{PlayerDll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The player did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (standardInput is not null)
        {
            process.StandardInput.Write(standardInput);
        }

        process.StandardInput.Close();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The player did not exit in time: " + arguments);
        }

        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
