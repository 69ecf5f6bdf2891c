/*
 * Plays the demo headless for 20 frames and judges it by the frame dump, not by its picture. From
 * the first dumped frame the test takes each camera's sample count, then turns each pass of the
 * first camera into a list with one entry per draw, so the length of a list is the number of times
 * a creature was drawn. The run's files stay in a temporary folder that Dispose removes.
 */
using System.Text.Json;
using Xunit;

namespace Tavrin.Tests.Player;

/// <summary>The player's demo frame: both furry creatures drawn by their fur passes, the main camera multisampled.</summary>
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
    public void The_demo_frame_dump_lists_the_fur_passes_drawing_each_creature_once_per_shell_on_a_multisampled_main_camera()
    {
        var dump = Path.Combine(_root, "frame.json");
        var result = PlayerProcess.Run(
            $"--headless --frames 20 --frame-dump \"{dump}\" --data-dir \"{Path.Combine(_root, "data")}\" --cache-dir \"{Path.Combine(_root, "cache")}\"");
        Assert.True(result.ExitCode == 0, result.StandardError);

        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        // ToDictionary throws on a repeated key, so two cameras sharing a name would fail the test
        // here.
        var cameras = json.RootElement.GetProperty("frames")[0].GetProperty("cameras").EnumerateArray()
            .ToDictionary(c => c.GetProperty("name").GetString()!, c => c.GetProperty("msaa").GetInt32());
        // The UI overlay draws into the main camera's target; the capture camera's small texture keeps one sample.
        Assert.Equal((4, 4, 1), (cameras["Main Camera"], cameras["UICamera"], cameras["Capture Camera"]));

        // The camera's own setup records ("Camera") may appear more than once; the passes are unique.
        var passes = json.RootElement.GetProperty("frames")[0].GetProperty("cameras")[0].GetProperty("passes").EnumerateArray()
            .Where(p => p.GetProperty("name").GetString() != "Camera")
            .ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("draws").EnumerateArray()
                .Select(d => string.Join(",", d.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString())))
                .ToList());

        // Each entry joins the names of all objects in one draw. A draw that batched two objects
        // would read 'A,B' and not match, so this demands 20 draws holding the creature alone.
        Assert.Equal(Enumerable.Repeat("Shell Fur Creature", 20), passes["FurRenderer"]);
        Assert.Equal(Enumerable.Repeat("Multi-Pass Fur Creature", 13), passes["Fur ForwardLit"]);
        Assert.Equal(Enumerable.Repeat("Multi-Pass Fur Creature", 13), passes["Fur DepthOnly"]);
        // Flattens passes to draws to objects. The lists checked above guarantee 13 objects from
        // each pass, so the check that follows cannot succeed on an empty sequence.
        var strands = json.RootElement.GetProperty("frames")[0].GetProperty("cameras")[0].GetProperty("passes").EnumerateArray()
            .Where(p => p.GetProperty("name").GetString() is "Fur DepthOnly" or "Fur ForwardLit")
            .SelectMany(p => p.GetProperty("draws").EnumerateArray()).SelectMany(d => d.GetProperty("objects").EnumerateArray());
        // Alpha to mask turns a fragment's alpha into sample coverage, which is why it goes
        // together with the four samples checked above.
        Assert.All(strands, o => Assert.True(o.GetProperty("state").GetProperty("alphaToMask").GetBoolean()));
        Assert.False(passes.ContainsKey("Fur DepthNormals"), "nothing in the demo reads normals");
    }
}
