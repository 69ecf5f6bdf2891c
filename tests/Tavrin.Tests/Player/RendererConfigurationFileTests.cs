/*
 * Loads renderer configurations from JSON files and checks both the result and what is logged.
 * Load gives one configuration for a usable file and none for an absent or unreadable one, which
 * leaves the caller with the standard renderer. The messages are read from Logs, which the base
 * class provides.
 */
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Hosting;
using Xunit;

namespace Tavrin.Tests.Player;

public sealed class RendererConfigurationFileTests : EngineTest
{
    /// <summary>
    /// Only one of the tests creates this folder, so Dispose checks for it first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_player_runs_the_configured_renderer_and_falls_back_to_the_standard_one()
    {
        Directory.CreateDirectory(dir);
        var good = Path.Combine(dir, "good.json");
        var junk = Path.Combine(dir, "junk.json");
        File.WriteAllText(good, """{ "name": "Mine", "depthPriming": "Forced" }""");
        File.WriteAllText(junk, """{ "name": "Broken", "depthPriming": "Sometimes" }""");

        var configured = Assert.Single(RendererConfigurationFile.Load(good));
        Assert.Equal(("Mine", DepthPrimingMode.Forced), (configured.Name, configured.DepthPrimingMode));
        Assert.Empty(RendererConfigurationFile.Load(Path.Combine(dir, "absent.json")));
        // The order matters: a good file and an absent one must log nothing, and this can only be
        // checked before the broken file adds its error.
        Assert.Empty(Logs);
        Assert.Empty(RendererConfigurationFile.Load(junk));
        // The error must name both the file and the rejected value, so that a user can find the
        // mistake.
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.Contains("junk.json", StringComparison.Ordinal) && l.Text.Contains("Sometimes", StringComparison.Ordinal));
    }

    [Fact]
    public void The_demo_renderer_configuration_is_shipped_beside_the_player_and_reads()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, RendererConfigurationFile.DefaultName);
        Assert.True(File.Exists(shipped), shipped);
        Assert.Single(RendererConfigurationFile.Load(shipped));
        Assert.Empty(Logs);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }

        base.Dispose(disposing);
    }
}
