/*
 * Checks how UiText breaks text into lines, aligns, kerns and colours it, and how fonts that are
 * absent or damaged are handled. Most tests get their label from Text, which puts it on a canvas
 * of its own and runs UiSystem.UpdateCanvases, so line counts, widths and vertices can be read at
 * once. A property set after that shows up in those values once UpdateCanvases has run again,
 * which is why the tests repeat the call. Bounds turns the raw vertices into a rectangle for the
 * alignment test.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

/// <summary>
/// Sharing the GL collection keeps xUnit from running these tests in parallel with the others in
/// it, which matters because the screen size and Font.Default are static.
/// </summary>
[Collection(GLCollection.Name)]
public sealed class UiTextLayoutTests : EngineTest
{
    public UiTextLayoutTests()
    {
        Screen.SetSize(800, 600);
    }

    private static UiText Text(string text, Vector2 size, int fontSize = 20)
    {
        var canvas = UiKit.Canvas();
        var t = UiKit.Text("Text", canvas.Transform, text, Vector2.Zero, size, fontSize);
        UiSystem.UpdateCanvases();
        return t;
    }

    [Fact]
    public void Words_wrap_to_the_width_breaks_always_break_and_overflow_keeps_one_line()
    {
        var wrapped = Text("one two three four five six", new Vector2(90, 400));
        Assert.True(wrapped.LineCount >= 3, $"{wrapped.LineCount} lines");
        Assert.True(wrapped.PreferredWidth <= 90.01f, $"widest line {wrapped.PreferredWidth}");
        // The words have 3 + 3 + 5 + 4 + 4 + 3 = 22 letters, one quad each.
        Assert.Equal(22, wrapped.QuadCount); // spaces draw nothing

        var broken = Text("a\nb\n\nc", new Vector2(400, 400));
        // The lines are "a", "b", an empty one and "c": two breaks in a row still count the empty
        // line between them.
        Assert.Equal(4, broken.LineCount);

        var overflow = Text("one two three four five six", new Vector2(90, 400));
        overflow.HorizontalOverflow = HorizontalWrapMode.Overflow;
        UiSystem.UpdateCanvases();
        Assert.Equal(1, overflow.LineCount);
        Assert.True(overflow.PreferredWidth > 90);

        // With no space to break at, a word wider than its rectangle is split inside the word.
        var longWord = Text("abcdefghijklmnopqrstuvwxyz", new Vector2(60, 400));
        Assert.True(longWord.LineCount > 1);
    }

    [Fact]
    public void Lines_that_do_not_fit_are_left_out_unless_vertical_overflow_is_set()
    {
        var text = Text("1\n2\n3\n4\n5", new Vector2(200, 50));
        Assert.Equal(5, text.LineCount);
        // LineCount still reports all five lines while QuadCount holds those drawn, one digit per
        // line. The range leaves room for the font's exact line height.
        Assert.InRange(text.QuadCount, 1, 3);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        UiSystem.UpdateCanvases();
        Assert.Equal(5, text.QuadCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 100f, -50f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAnchor alignment, float expectX, float expectY)
    {
        var text = Text("Hi", new Vector2(200, 100));
        text.Alignment = alignment;
        UiSystem.UpdateCanvases();
        var (min, max) = Bounds(text);
        // Vertices are in canvas space, so the centre is moved into the label's local space, where
        // (0, 0) is the middle of the 200 x 100 rectangle and y points up. The half size is not
        // transformed, so the sum below relies on both spaces having the same scale.
        var centre = Vector2.Transform((min + max) / 2, text.UiRect.CanvasToLocal);
        var half = (max - min) / 2;
        // The sign of the expected value picks the edge to compare. UpperLeft expects (-100, 50),
        // so the left edge and the top edge are taken; an expected 0 compares the centre.
        var edge = new Vector2(
            expectX < 0 ? centre.X - half.X : expectX > 0 ? centre.X + half.X : centre.X,
            expectY < 0 ? centre.Y - half.Y : expectY > 0 ? centre.Y + half.Y : centre.Y);
        Assert.True(MathF.Abs(edge.X - expectX) < 4 && MathF.Abs(edge.Y - expectY) < 8, $"{alignment}: block edge at {edge}");
    }

    [Fact]
    public void Kerning_pulls_pairs_together_and_a_missing_glyph_draws_the_box()
    {
        var pair = Text("AV", new Vector2(400, 100));
        pair.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var a = Text("A", new Vector2(400, 100));
        var v = Text("V", new Vector2(400, 100));
        UiSystem.UpdateCanvases();
        // The margin of 0.5 keeps a mere rounding difference from passing as kerning.
        Assert.True(pair.PreferredWidth < a.PreferredWidth + v.PreferredWidth - 0.5f, $"AV {pair.PreferredWidth}, A+V {a.PreferredWidth + v.PreferredWidth}");

        var missing = Text("\u3010", new Vector2(400, 100));
        Assert.Equal(1, missing.QuadCount);
    }

    [Fact]
    public void Markup_colours_the_glyphs_and_the_tint_multiplies_them()
    {
        var text = Text("a<color=red>b</color>", new Vector2(400, 100));
        text.Color = new Color(0, 0, 1);
        text.Tint = new Color(0.5f, 0.5f, 0.5f);
        UiSystem.UpdateCanvases();
        var v = text.Vertices;
        // A glyph is one quad of four vertices, so the second glyph's floats start one stride
        // later. Floats 8 to 11 of a vertex hold its colour.
        var stride = GeometryBuffer.FloatsPerVertex * 4;
        // The "a" has the label's colour, (0, 0, 1) times the 0.5 tint. The "b" takes red from the
        // markup in place of the label's blue, and the tint still halves it to (0.5, 0, 0).
        Assert.Equal(new Color(0, 0, 0.5f), new Color(v[8], v[9], v[10], v[11]));
        Assert.Equal(new Color(0.5f, 0, 0), new Color(v[stride + 8], v[stride + 9], v[stride + 10], v[stride + 11]));
    }

    [Fact]
    public void Without_any_font_text_draws_nothing_and_warns_once()
    {
        // Font.Default is static, so the reset stands in a finally block and runs even when an
        // assertion fails.
        Font.Default = null;
        try
        {
            var canvas = UiKit.Canvas();
            var one = UiKit.Add<UiText>("One", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
            one.Text = "first";
            var two = UiKit.Add<UiText>("Two", canvas.Transform, Vector2.Zero, new Vector2(100, 40));
            two.Text = "second";
            UiSystem.UpdateCanvases();
            Assert.Equal(0, one.QuadCount + two.QuadCount);
            // Both labels lack a font, yet one warning is logged for the two. It must also name
            // the first entry of the system font search list.
            Assert.Single(LogTexts, t => t.StartsWith("UI text draws nothing", StringComparison.Ordinal));
            Assert.Contains(SystemFonts.SearchList[0], LogTexts.First(t => t.StartsWith("UI text", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        finally
        {
            Font.ResetForTests();
        }
    }

    [Fact]
    public void A_file_that_is_not_a_usable_font_is_refused_with_its_name_and_why()
    {
        var good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "demo", "content", "fonts", "DejaVuSans.ttf"));
        // Each case spoils the font in its own way: no known signature, table data missing after
        // 200,000 bytes, a table count of 65535 in bytes 4 and 5 that the directory cannot hold,
        // and the tag of a font collection.
        var cases = new (byte[] Bytes, string Why)[]
        {
            (new byte[64], "unknown file signature"),
            (good[..200_000], "past the end"),
            ([.. good[..4], 0xff, 0xff, .. good[6..]], "cut short"),
            ([.. "ttcf"u8, .. good[4..]], "collections"),
        };
        foreach (var (bytes, why) in cases)
        {
            var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(bytes, "fonts/bad.ttf"));
            Assert.Contains("fonts/bad.ttf", e.Message, StringComparison.Ordinal);
            Assert.Contains(why, e.Message, StringComparison.Ordinal);
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(UiGraphic g)
    {
        // Starting from the opposite extremes lets the first vertex replace both corners. Without
        // vertices the result stays inverted, so the label must have drawn something.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var v = g.Vertices;
        for (var i = 0; i < v.Length; i += GeometryBuffer.FloatsPerVertex)
        {
            min = Vector2.Min(min, new Vector2(v[i], v[i + 1]));
            max = Vector2.Max(max, new Vector2(v[i], v[i + 1]));
        }

        return (min, max);
    }
}
