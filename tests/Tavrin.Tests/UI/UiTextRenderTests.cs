/*
 * Checks that a font's atlas is replaced by a taller one when large glyphs no longer fit, using a
 * font loaded for this test so that the default font's atlas is not involved.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

public sealed class UiTextRenderTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void AtlasGrowsWhenGlyphsFillItAndTextKeepsDrawing()
    {
        var font = Font.FromBytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "demo", "content", "fonts", "DejaVuSans.ttf")), "Grow");
        var canvas = UiKit.Canvas();
        var text = UiKit.Add<UiText>("Text", canvas.Transform, Vector2.Zero, new Vector2(128, 96));
        text.Font = font;
        text.FontSize = 200;
        // The 52 different letters at size 200 each need their own place in the atlas.
        text.Text = string.Concat(Enumerable.Range(0x41, 26).Select(c => (char)c)) + string.Concat(Enumerable.Range(0x61, 26).Select(c => (char)c));
        var first = font.Atlas;
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        Assert.NotSame(first, font.Atlas);
        Assert.True(font.Atlas.Height > 512);
        font.Dispose();
    }
}
