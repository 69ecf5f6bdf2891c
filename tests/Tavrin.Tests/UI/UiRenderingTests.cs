/*
 * Renders canvases and inspects the outcome: window pixels and draw counts for an overlay canvas,
 * and the font atlas after large text. A frame has to be rendered before the pixels, the batch
 * count or the grown atlas are read.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

public sealed class UiRenderingTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void An_overlay_canvas_draws_over_the_window_in_one_draw_per_texture_and_clip()
    {
        var camera = AddCamera();
        camera.BackgroundColor = new Color(0, 0, 1);
        var canvas = UiKit.Canvas();
        var red = UiKit.Add<UiImage>("Red", canvas.Transform, new Vector2(16, 16), new Vector2(32, 32), Vector2.Zero);
        red.Color = Color.Red;
        UiKit.Add<UiImage>("Green", canvas.Transform, new Vector2(48, 16), new Vector2(32, 32), Vector2.Zero).Color = Color.Green;
        var view = UiKit.Add<UiImage>("View", canvas.Transform, new Vector2(100, 48), new Vector2(40, 40), Vector2.Zero);
        view.SceneObject.AddComponent<UiScrollView>();
        // Clipped would span 60 to 140 by 8 to 88, but the view cuts it to 80 to 120 by 28 to 68.
        // The pixels at (100, 75) and (64, 80) lie in the part cut off and so show the blue
        // background.
        UiKit.Add<UiImage>("Clipped", view.Transform, Vector2.Zero, new Vector2(80, 80)).Color = Color.White;

        var dump = RenderDumped();
        var pixels = ReadWindow();
        Assert.Equal(Color.Red, PixelAt(pixels, 16, 16));
        Assert.Equal(Color.Green, PixelAt(pixels, 48, 16));
        Assert.Equal(Color.White, PixelAt(pixels, 100, 48));
        Assert.Equal(new Color(0, 0, 1), PixelAt(pixels, 100, 75));
        Assert.Equal(new Color(0, 0, 1), PixelAt(pixels, 64, 80));

        // The two plain images and the view's background share a draw; the clipped image has its own.
        Assert.Equal(2, canvas.BatchCount);
        // The overlay is listed as a camera of its own, after the scene's camera.
        var overlay = dump.Frames[0].Cameras[^1];
        Assert.Equal(("UI", "WindowOverlay"), (overlay.Name, overlay.RenderType));
        var draws = overlay.Passes.Single().Draws;
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.Equal((string[])["UI"], d.Tags));
    }

    [Fact]
    public void Atlas_grows_when_glyphs_fill_it_and_text_keeps_drawing()
    {
        // A separate font, not the shared UiKit.DemoFont, because this test enlarges its atlas and
        // disposes it.
        var font = Font.FromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "demo", "content", "fonts", "DejaVuSans.ttf")), "Grow");
        var canvas = UiKit.Canvas();
        var text = UiKit.Add<UiText>("Text", canvas.Transform, Vector2.Zero, new Vector2(128, 96));
        text.Font = font;
        text.FontSize = 200;
        text.Text = string.Concat(Enumerable.Range(0x41, 26).Select(c => (char)c)) + string.Concat(Enumerable.Range(0x61, 26).Select(c => (char)c));
        // Growth replaces the atlas object, so a reference kept from before the frames, like this
        // one, no longer matches font.Atlas.
        var first = font.Atlas;
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        Assert.NotSame(first, font.Atlas);
        Assert.True(font.Atlas.Height > 512);
        font.Dispose();
    }
}
