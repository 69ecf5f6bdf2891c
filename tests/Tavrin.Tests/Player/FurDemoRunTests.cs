using System.Text.Json;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>The player's demo frame: both furry creatures drawn by their fur passes.</summary>
[OwnProcesses]
public sealed class FurDemoRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-fur-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }

    [Fact]
    public void The_demo_frame_dump_lists_the_fur_passes_drawing_each_creature_once_per_shell()
    {
        var dump = Path.Combine(_root, "frame.json");
        var result = PlayerProcess.Run(
            $"--headless --frames 20 --frame-dump \"{dump}\" --data-dir \"{Path.Combine(_root, "data")}\" --cache-dir \"{Path.Combine(_root, "cache")}\"");
        Assert.True(result.ExitCode == 0, result.StandardError);

        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        // The camera's own setup records ("Camera") may appear more than once; the passes are unique.
        var passes = json.RootElement.GetProperty("frames")[0].GetProperty("cameras")[0].GetProperty("passes").EnumerateArray()
            .Where(p => p.GetProperty("name").GetString() != "Camera")
            .ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("draws").EnumerateArray()
                .Select(d => string.Join(",", d.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString())))
                .ToList());

        Assert.Equal(Enumerable.Repeat("Shell Fur Creature", 20), passes["FurRenderer"]);
        Assert.Equal(Enumerable.Repeat("Multi-Pass Fur Creature", 13), passes["Fur ForwardLit"]);
        Assert.Equal(Enumerable.Repeat("Multi-Pass Fur Creature", 13), passes["Fur DepthOnly"]);
        Assert.False(passes.ContainsKey("Fur DepthNormals"), "nothing in the demo reads normals");
    }
}
