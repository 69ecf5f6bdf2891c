/*
 * Runs the built sample host in a separate headless process and judges it from outside, by exit
 * code, output lines and screenshot. One test checks the module's first calls and compares the
 * picture with a golden image; the other checks the line that announces the inspector. Both find
 * the program through SampleDll, so the sample must be built before they run.
 */
using System.Runtime.CompilerServices;
using Tavrin.Engine.Rendering;
using Tavrin.Tests.Player;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.Hosting;

/// <summary>The sample host app run as its own process: its window, its panel and the Tavrin view in it.</summary>
[OwnProcesses]
public sealed class EmbedHostRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tavrin-embed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The inspector test does not create the folder itself, so it may be missing here.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Headless_the_sample_host_draws_its_panel_and_the_demo_in_its_view_and_prints_the_modules_calls()
    {
        Directory.CreateDirectory(root);
        var shot = Path.Combine(root, "shot.png");
        var result = PlayerProcess.RunProgram(
            SampleDll(),
            ["--headless", "--frames", "90", "--width", "880", "--height", "360", "--cache-dir", Path.Combine(root, "cache"), "--screenshot", shot],
            new Dictionary<string, string?> { ["SORN_STILL_FRAME"] = "1" });

        Assert.True(result.ExitCode == 0, result.StandardError);
        // The first four lines must match in exactly this order; later output is not checked.
        Assert.Equal(["getInstance", "setupOpenGL", "registerUnityMessageSender", "onReceiveUnityMessage\tunityLoadFinish\t{}"], result.OutputLines[..4]);
        Assert.Contains("Sorn scene progress 100%", result.StandardError, StringComparison.Ordinal);
        Compare("embed-host-880x360", shot);
    }

    [Fact]
    public void With_inspect_the_sample_host_starts_the_inspector_through_its_view_options_and_writes_its_one_line()
    {
        var result = PlayerProcess.RunProgram(SampleDll(), ["--headless", "--frames", "20", "--width", "480", "--height", "240", "--cache-dir", Path.Combine(root, "cache"), "--inspect", "0"]);

        Assert.True(result.ExitCode == 0, result.StandardError);
        var line = Assert.Single(result.StandardError.Split('\n'), l => l.StartsWith("inspector: ", StringComparison.Ordinal));
        // The port may be any number, but the address must be the loopback one and the token 32
        // lower-case hex digits.
        Assert.Matches(@"^inspector: http://127\.0\.0\.1:\d+/\?token=[0-9a-f]{32}$", line);
    }

    // The sample is built beside the tests, in the same configuration.
    private static string SampleDll([CallerFilePath] string source = "")
    {
        // The configuration is the folder above the framework folder: bin/Release/net10.0 gives
        // "Release".
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        // The compiler fills in this source file's path, and three levels above its folder is the
        // repository root. Moving the file to another depth breaks this.
        var repository = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));
        return Path.Combine(repository, "samples", "EmbedHost", "bin", configuration, "net10.0", "embed-host.dll");
    }

    private static void Compare(string name, string shot, [CallerFilePath] string source = "")
    {
        var (width, height, texels) = Texture2D.DecodeImage(File.ReadAllBytes(shot));
        // Golden images are looked up in the Golden folder beside this source file, not in the
        // build output.
        GoldenImage.Compare(name, texels, width, height, Path.Combine(Path.GetDirectoryName(source)!, "Golden"));
    }
}
