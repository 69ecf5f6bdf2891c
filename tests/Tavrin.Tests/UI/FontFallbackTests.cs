/*
 * Checks font fallback in two ways: by drawing text through a camera into an offscreen target and
 * comparing the pixels read back, and by inspecting glyph keys and laid-out vertices. DemoFonts
 * builds the primary font with its fallback attached for both tests, which dispose the fonts
 * themselves. Compare holds a picture against a golden image, while Differing counts the pixels
 * that differ between two readbacks. VerticalExtent gives the height of a single glyph's quad.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

/// <summary>
/// Characters the text's font lacks come from its fallbacks: the demo's DejaVu Sans with the subset of
/// Droid Sans Fallback that its package names, drawn offscreen.
/// </summary>
public sealed class FontFallbackTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// The size shared by the target, the text box and each readback, whose buffer is 240 × 64 × 4
    /// = 61,440 bytes.
    /// </summary>
    private const int Width = 240;
    private const int Height = 64;

    // U+E000 is private use: neither font has it, so it draws the missing-glyph box.
    private const string Missing = "\uE000";

    internal static string FontFile(string name) => Path.Combine(AppContext.BaseDirectory, "demo", "content", "fonts", name);

    /// <summary>
    /// The caller owns both fonts. The fallback must outlive the drawing that needs it, because the
    /// primary font forgets it once it is disposed.
    /// </summary>
    internal static (Font Primary, Font Fallback) DemoFonts()
    {
        var primary = Font.FromBytes(File.ReadAllBytes(FontFile("DejaVuSans.ttf")), "DejaVuSans");
        var fallback = Font.FromBytes(File.ReadAllBytes(FontFile("DroidSansFallback-subset.ttf")), "DroidSansFallback-subset");
        primary.SetFallbacks([fallback]);
        return (primary, fallback);
    }

    [Fact]
    public void The_console_tag_draws_its_brackets_from_the_fallback_and_no_missing_glyph_box()
    {
        var (primary, fallback) = DemoFonts();
        // The same font file without fallbacks shows what the primary font would draw on its own.
        using var plain = Font.FromBytes(File.ReadAllBytes(FontFile("DejaVuSans.ttf")), "DejaVuSans plain");
        var target = new RenderTexture(Width, Height, 24) { Name = "Tag target" };
        var camera = AddCamera("UI Camera");
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        camera.CullingMask = 0;
        var canvas = UiKit.Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var text = UiKit.Add<UiText>("Tag", canvas.Transform, Vector2.Zero, new Vector2(Width, Height));
        text.FontSize = 28;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // Draws one string in the given font and returns the target's bytes. The text, camera and
        // target are reused, so two results differ only by font and string, and each call fills a
        // new array, so earlier pictures stay valid for comparison.
        byte[] Draw(Font font, string s)
        {
            text.Font = font;
            text.Text = s;
            RunFrames(1);
            Pipeline.RenderFrame();
            var pixels = new byte[Width * Height * 4];
            Device.ReadPixels(target.GetTarget(Device).Fbo, 0, 0, Width, Height, pixels);
            return pixels;
        }

        text.Font = primary;
        text.Text = "<color=blue>【Qwel Log】</color>";
        Compare("ui-console-tag", target);
        // One quad each for 【, Q, w, e, l, L, o, g and 】; the colour tags and the space add none.
        Assert.Equal(9, text.QuadCount);

        // A space leaves only the background, the baseline against which the drawn glyphs are
        // counted.
        var empty = Draw(primary, " ");
        var box = Draw(primary, Missing);
        Assert.True(Differing(box, empty) > 40, "the missing-glyph box draws");

        // The font alone draws the box for the brackets, pixel for pixel; with its fallback they are brackets.
        Assert.Equal(box, Draw(plain, "【"));
        foreach (var bracket in new[] { "【", "】" })
        {
            var drawn = Draw(primary, bracket);
            Assert.True(Differing(drawn, empty) > 40, bracket + " draws");
            Assert.True(Differing(drawn, box) > 40, bracket + " is not the missing-glyph box");
        }

        target.Dispose();
        primary.Dispose();
        fallback.Dispose();
    }

    /// <summary>
    /// The order of the steps matters: keys, baseline and allocation are checked while the fallback
    /// is alive, then it is disposed, and the last cases reuse it as the disposed font.
    /// </summary>
    [Fact]
    public void Each_character_comes_from_the_first_font_that_has_it_on_the_text_fonts_baseline_and_a_disposed_fallback_is_forgotten()
    {
        var (primary, fallback) = DemoFonts();
        using var second = Font.FromBytes(File.ReadAllBytes(FontFile("DejaVuSans.ttf")), "DejaVuSans second");

        // The subset first: it has the brackets but no Latin letters, which come from the next font.
        using var subsetFirst = Font.FromBytes(File.ReadAllBytes(FontFile("DroidSansFallback-subset.ttf")), "subset first");
        subsetFirst.SetFallbacks([second, fallback]);
        // Shifted right by 16, the key is the position of the font that has the glyph: 0 for the
        // font itself, 1 for its first fallback.
        Assert.Equal(0, primary.GlyphKey('Q') >> 16);
        Assert.Equal(1, primary.GlyphKey('【') >> 16);
        // A character that no font has gives 0 for the whole key, not just for its upper bits.
        Assert.Equal(0, primary.GlyphKey(Missing[0]));
        Assert.Equal(0, subsetFirst.GlyphKey('【') >> 16);
        Assert.Equal(1, subsetFirst.GlyphKey('Q') >> 16);

        // A fallback glyph sits on the text's baseline at the text's size: the bracket spans the letter's height.
        var canvas = UiKit.Canvas();
        var text = UiKit.Add<UiText>("Tag", canvas.Transform, Vector2.Zero, new Vector2(400, 100));
        text.Font = primary;
        text.FontSize = 40;
        text.Text = "【Q";
        UiSystem.UpdateCanvases();
        var (bracketLow, bracketHigh) = VerticalExtent(text, 0);
        var (letterLow, letterHigh) = VerticalExtent(text, 1);
        // The sums are twice the centres, so a difference under 8 puts the centres less than 4
        // units apart. A bracket from -5 to 35 and a letter from 0 to 29 pass: 30 against 29, and
        // a height of 40 against 0.8 × 29 = 23.2.
        Assert.True(
            MathF.Abs(bracketLow + bracketHigh - letterLow - letterHigh) < 8 && bracketHigh - bracketLow > 0.8f * (letterHigh - letterLow),
            $"bracket {bracketLow}..{bracketHigh}, Q {letterLow}..{letterHigh}");

        // Laid out again, a text whose glyphs are in allocates nothing.
        text.SetVerticesDirty();
        // This layout runs before the count starts; the text is then marked dirty again so that
        // the measured call has work to do.
        UiSystem.UpdateCanvases();
        text.SetVerticesDirty();
        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        UiSystem.UpdateCanvases();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Disposing the fallback is enough to drop it from the primary font's list, with no call
        // on the primary font; the bracket's key then falls from the fallback's to 0.
        fallback.Dispose();
        Assert.Empty(primary.Fallbacks);
        Assert.Equal(0, primary.GlyphKey('【'));
        UiSystem.UpdateCanvases();
        // The text keeps its two quads, for 【 and Q, although no font has the bracket any more.
        Assert.Equal(2, text.QuadCount);

        // Lists that SetFallbacks must refuse, each with the words its message has to contain. The
        // second font is still alive, so only its repetition can be the reason in the last case.
        var cases = new (Font[] Fonts, string Why)[]
        {
            ([primary], "is the font itself"),
            ([fallback], "is disposed"),
            ([second, second], "is given twice"),
        };
        foreach (var (fonts, why) in cases)
        {
            var e = Assert.Throws<ArgumentException>(() => primary.SetFallbacks(fonts));
            Assert.Contains(why, e.Message, StringComparison.Ordinal);
        }

        primary.Dispose();
    }

    /// <summary>
    /// Takes the lowest and highest y over a quad's four vertices. The y is the second float of a
    /// vertex, so corner 2 of quad 1 is vertex 6 and its y lies at 6 × stride + 1.
    /// </summary>
    private static (float Low, float High) VerticalExtent(UiText text, int quad)
    {
        var v = text.Vertices;
        var stride = GeometryBuffer.FloatsPerVertex;
        var low = float.MaxValue;
        var high = float.MinValue;
        for (var corner = 0; corner < 4; corner++)
        {
            var y = v[((quad * 4) + corner) * stride + 1];
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }

        return (low, high);
    }

    /// <summary>
    /// Counts the pixels whose red, green and blue differences add up to more than 24; alpha is
    /// ignored. Differences of 8, 8 and 8 do not count, 9, 8 and 8 do. Both arrays must hold the
    /// same number of four-byte pixels.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 24)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// The compiler fills in source with the path of the calling source file when the argument is
    /// left out, so the golden images are found in the Golden folder beside the source, not in the
    /// build output.
    /// </summary>
    private void Compare(string name, RenderTexture target, [CallerFilePath] string source = "")
    {
        RunFrames(1);
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        var actual = new byte[Width * Height * 4];
        Device.ReadPixels(target.GetTarget(Device).Fbo, 0, 0, Width, Height, actual);
        GoldenImage.Compare(name, actual, Width, Height, Path.Combine(Path.GetDirectoryName(source)!, "Golden"));
    }
}
