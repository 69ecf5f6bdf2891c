/*
 * Plays the demo once with a screenshot and a frame dump, then checks the picture and the dump
 * against each other's scene. The picture has to show enough colours to be a shaded scene, and the
 * JSON dump has to list the passes in order and name the demo's objects among those drawn. Both
 * outputs come from the same run, so a failing exit code is reported first.
 */
using System.Text.Json;
using StbImageSharp;
using Xunit;

namespace Tavrin.Tests.Player;

[OwnProcesses]
public sealed class ScreenshotRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavrin-shot-").FullName;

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
    public void The_demo_scene_is_rendered_lit_and_the_frame_dump_lists_its_passes_in_event_order()
    {
        var shot = Path.Combine(_root, "out.png");
        var dump = Path.Combine(_root, "frame.json");
        // Naming --screenshot or --frame-dump keeps PlayerProcess from adding its small view, so
        // the picture has the player's own size.
        var result = PlayerProcess.Run(
            $"--headless --frames 60 --screenshot \"{shot}\" --frame-dump \"{dump}\" --data-dir \"{Path.Combine(_root, "data")}\" --cache-dir \"{Path.Combine(_root, "cache")}\"");
        Assert.True(result.ExitCode == 0, result.StandardError);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Every 97th of the 921,600 pixels is read, about 9,500 samples, which is plenty to find
        // more than 200 colours.
        var colours = ScreenshotColours.Count(image, step: 97);
        Assert.True(colours > 200, $"only {colours} colours in the screenshot");

        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var camera = json.RootElement.GetProperty("frames")[0].GetProperty("cameras")[0];
        Assert.Equal("Main Camera", camera.GetProperty("name").GetString());
        // The camera's own setup records sit where they ran, after the passes before rendering.
        var events = camera.GetProperty("passes").EnumerateArray()
            .Where(p => p.GetProperty("name").GetString() != "Camera")
            .Select(p => p.GetProperty("event").GetInt32()).ToList();
        // Comparing the list with its sorted self shows that the events never decrease; passes
        // with equal events are allowed.
        Assert.Equal(events.Order(), events);
        var drawn = camera.GetProperty("passes").EnumerateArray()
            .SelectMany(p => p.GetProperty("draws").EnumerateArray())
            .Where(d => d.TryGetProperty("objects", out _))
            .SelectMany(d => d.GetProperty("objects").EnumerateArray())
            .Select(o => o.GetProperty("name").GetString())
            .ToHashSet();
        // The first argument is the set that must be contained, so further drawn objects do no
        // harm.
        Assert.Superset(new HashSet<string?> { "Ground", "Cube A", "Cube B", "Sphere", "Ball" }, drawn);
    }
}
