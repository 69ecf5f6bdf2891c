using System.Text.Json;
using Microsoft.Playwright;
using StbImageSharp;
using Xunit;

namespace Tavrin.Tests.Inspector;

/// <summary>The inspector's page in Debian's Chromium, driven by Playwright, against a running player.</summary>
public sealed class InspectorPageRunTests(InspectedPlayerFixture fixture) : IClassFixture<InspectedPlayerFixture>
{
    private const string Chromium = "/usr/bin/chromium";

    private InspectedPlayer Player => fixture.Player;

    [Fact]
    public async Task The_page_shows_the_tree_moves_an_edited_object_draws_the_graph_and_opens_a_pass()
    {
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1280, Height = 720 } });
        page.SetDefaultTimeout(60_000);
        var errors = new List<string>();
        page.PageError += (_, e) => errors.Add(e);
        await page.GotoAsync(Player.Url.ToString());

        // The token leaves the address bar; the tree shows the demo's creature.
        Assert.DoesNotContain("token", page.Url, StringComparison.Ordinal);
        var creature = page.Locator(".node", new() { HasText = "Shell Fur Creature" }).First;
        await creature.WaitForAsync();

        // Editing the position moves the creature in the next screenshot.
        await page.FillAsync("#tree-search", "Shell Fur");
        await creature.ClickAsync();
        var y = page.Locator(".component[data-type=Transform] [data-member=LocalPosition] input").Nth(1);
        await y.WaitForAsync();
        // The camera orbits: held still, two frames differ only where things spin.
        var camera = Player.FindObject("Main Camera");
        Player.Result("component.set", new { id = Player.FindComponent(camera, "Orbit"), member = "Enabled", value = false });
        Player.WaitFrames(2);
        // What moves by itself (spinners, particles) is left out: the pixels that changed over three still frames.
        var shots = new[] { Shot(), Shot(), Shot() };
        var animated = new bool[shots[0].Width * shots[0].Height];
        Changed(shots[0], shots[1], animated, mark: true);
        Changed(shots[1], shots[2], animated, mark: true);
        var before = Shot();
        var control = Changed(shots[2], before, animated);
        await y.FillAsync("40");
        await y.PressAsync("Enter");
        var position = WaitForPosition(1, 40);
        var moved = Changed(before, Shot(), animated);
        Assert.True(moved > 2 * control + 1000, "still pixels changed by the move: " + moved + ", between two frames: " + control + " (" + position + ")");

        await y.FillAsync("0.8");
        await y.PressAsync("Enter");
        WaitForPosition(1, 0.8f);

        // The graph draws the streamed frames.
        await page.WaitForFunctionAsync("() => Number(document.getElementById('graph').dataset.points) > 5");
        var painted = await page.EvaluateAsync<int>(
            "() => { const c = document.getElementById('graph'); const d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data; let n = 0; for (let i = 3; i < d.length; i += 4) if (d[i] > 0) n++; return n; }");
        Assert.True(painted > 500, "graph pixels painted: " + painted);

        // A captured frame lists its passes; a pass opens its draws.
        await page.ClickAsync("#capture");
        var fur = page.Locator(".pass", new() { HasText = "FurRenderer" }).First;
        await fur.WaitForAsync();
        // Each pass shows the time the renderer spent in it.
        Assert.Matches(@"\d+\.\d\d ms", await fur.TextContentAsync());
        await fur.ClickAsync();
        await page.Locator("#draws table").WaitForAsync();
        Assert.Contains("Shell Fur Creature", await page.TextContentAsync("#draws"), StringComparison.Ordinal);
        Assert.NotEqual(string.Empty, await page.GetAttributeAsync("#screenshot", "src"));

        await page.ScreenshotAsync(new() { Path = Path.Combine(Path.GetTempPath(), "tavrin-inspector-page.png") });
        await page.SetViewportSizeAsync(560, 900);
        Assert.True(await page.Locator("#tree").IsVisibleAsync() && await page.Locator("#capture").IsVisibleAsync());
        await page.ScreenshotAsync(new() { Path = Path.Combine(Path.GetTempPath(), "tavrin-inspector-narrow.png"), FullPage = true });
        Assert.Empty(errors);
    }

    private string WaitForPosition(int axis, float value)
    {
        var id = Player.FindObject("Shell Fur Creature");
        for (var i = 0; i < 100; i++)
        {
            var transform = Player.Result("object.get", new { id }).GetProperty("components")[0];
            var p = transform.GetProperty("members").EnumerateArray().First(m => m.GetProperty("name").GetString() == "LocalPosition").GetProperty("value");
            if (Math.Abs(p[axis].GetSingle() - value) < 1e-3)
            {
                return p.GetRawText();
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the position was not set");
    }

    private ImageResult Shot()
    {
        var png = Convert.FromBase64String(Player.Result("frame.screenshot").GetProperty("png").GetString()!);
        return ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
    }

    // Pixels whose colour moved by more than a little between two frames, outside those marked animated (or
    // marking them).
    private static int Changed(ImageResult a, ImageResult b, bool[] animated, bool mark = false)
    {
        var changed = 0;
        for (var p = 0; p < animated.Length; p++)
        {
            var i = p * 3;
            if (animated[p] && !mark)
            {
                continue;
            }

            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 48)
            {
                animated[p] |= mark;
                changed++;
            }
        }

        return changed;
    }
}
