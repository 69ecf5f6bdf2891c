using Xunit;

namespace Tavrin.Tests.Inspector;

/// <summary>Without --inspect the player loads no part of the web server; with it, it does.</summary>
public sealed class InspectorAbsentRunTests
{
    [Fact]
    public void Without_inspect_no_web_server_assembly_is_loaded()
    {
        Assert.DoesNotContain(LoadedAfterStart(inspect: false), m => m.Contains("Microsoft.AspNetCore", StringComparison.Ordinal) || m.Contains("Tavrin.Inspector", StringComparison.Ordinal));
        Assert.Contains(LoadedAfterStart(inspect: true), m => m.Contains("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal));
    }

    // The files the running player has mapped once its frames run.
    private static List<string> LoadedAfterStart(bool inspect)
    {
        using var player = new InspectedPlayer(inspect);
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (player.Errors.Length == 0 && DateTime.UtcNow < deadline && !player.HasExited)
        {
            Thread.Sleep(100);
        }

        Thread.Sleep(2000);
        Assert.False(player.HasExited, player.Errors);
        return File.ReadAllLines("/proc/" + player.ProcessId + "/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1]).Distinct().ToList();
    }
}
