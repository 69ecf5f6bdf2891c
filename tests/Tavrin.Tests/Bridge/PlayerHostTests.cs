using System.Diagnostics;
using Tavrin.Tests.Interop;
using Xunit;

namespace Tavrin.Tests.Bridge;

/// <summary>The player run headless as a separate process, talking to its host over standard input and output.</summary>
public sealed class PlayerHostTests : IDisposable
{
    private static readonly string[] Expected =
    [
        "getInstance",
        "setupOpenGL",
        "registerUnityMessageSender\tio.tavrin.sorn.renderer.unity.internal.IUnityEngineMessageSender",
        "onReceiveUnityMessage\tunityLoadFinish\t{}",
        "onReceiveUnityMessage\tcb_checkUpdate\tcheckUpdate message has been deprecated",
        "onError\tmxr Unity no other messages can be accepted when the scene is not loaded",
    ];

    private readonly string dir = Directory.CreateTempSubdirectory("tavrin-player-host-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Stdio_host_writes_the_handshake_and_the_replies()
    {
        (string[] lines, string errors) = Play("stdio", "checkUpdate\t{}\nhello\t{}\n");
        Assert.Equal(Expected, lines);
        Assert.Contains("AndroidMgr init", errors, StringComparison.Ordinal);
    }

    [JvmFact]
    public void Jvm_host_writes_the_same_lines()
    {
        (string[] lines, _) = Play("jvm", "checkUpdate\t{}\nhello\t{}\n");
        Assert.Equal(Expected, lines);
    }

    [Fact]
    public void An_undecodable_input_line_is_reported_and_skipped()
    {
        (string[] lines, string errors) = Play("stdio", "bad\\q\t{}\ncheckUpdate\t{}\nhello\t{}\n");
        Assert.Equal(Expected, lines);
        Assert.Contains("cannot be decoded", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_host_nothing_is_written_to_standard_output()
    {
        (string[] lines, string errors) = Play("none", "checkUpdate\t{}\n");
        Assert.Empty(lines);
        Assert.Contains("android message wrapper not found", errors, StringComparison.Ordinal);
    }

    private (string[] Lines, string Errors) Play(string host, string input)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "tavrin-player.dll"), "--headless", "--frames", "30", "--host", host,
            "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache"),
        })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        using Process player = Process.Start(start)!;
        player.StandardInput.Write(input);
        player.StandardInput.Close();
        Task<string> errors = player.StandardError.ReadToEndAsync();
        string output = player.StandardOutput.ReadToEnd();
        Assert.True(player.WaitForExit(TimeSpan.FromMinutes(2)), "the player did not exit");
        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}: {errors.Result}");
        return (output.Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.Result);
    }
}
