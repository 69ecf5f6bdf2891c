/*
 * Turns a string into one textured quad per visible glyph. Setters only mark the vertices dirty;
 * Populate then does the work: it picks the font, parses the text into chars if it changed, lets
 * BreakLines split them into lines and writes the quads. Measuring is done in drawable pixels, and
 * toUnits brings the results back to the rectangle's units. The lines and preferred sizes stay
 * from the last layout until the next one. While in use, the text is registered with its font as a
 * user, and that registration must be undone when the font changes or the text goes away.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>
/// Text laid out in its rectangle: line breaks, word wrap, alignment, line spacing, kerning, overflow,
/// and colour markup (see <see cref="RichText"/>). Glyphs are rasterised at the size the text has in
/// drawable pixels, so text stays sharp at any canvas scale. Without a font (none set, no
/// <see cref="Font.Default"/>) it draws nothing and one warning is logged. Main thread.
/// </summary>
public sealed class UiText : UiGraphic
{
    [Stored]
    private string text = string.Empty;

    [Stored]
    private Font? font;

    [Stored]
    private int fontSize = 14;

    [Stored]
    private float lineSpacing = 1f;

    [Stored]
    private TextAnchor alignment = TextAnchor.UpperLeft;

    [Stored]
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    [Stored]
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    [Stored]
    private bool richText = true;

    [Stored]
    private bool resizeHeightToFit;

    /// <summary>
    /// One entry per UTF-16 unit with its colour. Lines index into this list, not into the text,
    /// since markup makes the two differ.
    /// </summary>
    private readonly List<TextChar> chars = [];
    private readonly List<Color> colorStack = [];
    private readonly List<Line> lines = [];
    /// <summary>
    /// The inputs of the last parse, kept so that a layout caused by a resize or a new font size
    /// does not parse again.
    /// </summary>
    private string parsedText = string.Empty;
    private bool parsedMarkup = true;
    private bool parsed;
    /// <summary>
    /// The font this text is registered with, which can lag behind EffectiveFont until the next
    /// Populate.
    /// </summary>
    private Font? usedFont;

    public string Text
    {
        get => text;
        set
        {
            // Null is stored as an empty string, so the rest of the class can use text without a
            // check.
            value ??= string.Empty;
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                SetVerticesDirty();
            }
        }
    }

    public Font? Font { get => font; set => SetField(ref font, value); }

    /// <summary>Pixel height of a line's glyphs (ascender to descender) in canvas units.</summary>
    public int FontSize { get => fontSize; set => SetField(ref fontSize, value); }

    public float LineSpacing { get => lineSpacing; set => SetField(ref lineSpacing, value); }

    public TextAnchor Alignment { get => alignment; set => SetField(ref alignment, value); }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => SetField(ref horizontalOverflow, value); }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => SetField(ref verticalOverflow, value); }

    public bool SupportRichText { get => richText; set => SetField(ref richText, value); }

    /// <summary>Sets the rectangle's height to the text's whole height after each layout (for scrolled content).</summary>
    public bool ResizeHeightToFit { get => resizeHeightToFit; set => SetField(ref resizeHeightToFit, value); }

    /// <summary>Height of every line of the last layout, in canvas units.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Width of the longest line of the last layout, in canvas units.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Lines of the last layout, including those left out by truncation.</summary>
    public int LineCount => lines.Count;

    /// <summary>
    /// Disposal is tested again because EffectiveFont checks only the text's own font, not the
    /// default it falls back to.
    /// </summary>
    public override Texture MainTexture => EffectiveFont is { IsDisposed: false } f ? f.Atlas : Texture2D.WhiteTexture;

    private Font? EffectiveFont => font is { IsDisposed: false } ? font : Font.Default;

    protected override void OnDisable()
    {
        base.OnDisable();
        usedFont?.RemoveUser(this);
        // Cleared so that the first Populate after enabling sees a different font and registers
        // again.
        usedFont = null;
    }

    protected override void Populate(ref QuadWriter writer, Rect rect)
    {
        var f = EffectiveFont;
        // Also taken when the font becomes null, which drops the old registration. The texture to
        // draw with changes along with the font, hence the canvas's buffer is marked too.
        if (!ReferenceEquals(f, usedFont))
        {
            usedFont?.RemoveUser(this);
            usedFont = f;
            f?.AddUser(this);
            Canvas?.SetBufferDirty();
        }

        if (f is null)
        {
            if (text.Length > 0)
            {
                Font.ReportMissing();
            }

            return;
        }

        // Comparing references is enough: strings do not change, and the Text setter keeps the old
        // instance when the new one has equal content.
        if (!parsed || !ReferenceEquals(parsedText, text) || parsedMarkup != richText)
        {
            chars.Clear();
            RichText.Parse(text, richText, chars, colorStack);
            parsedText = text;
            parsedMarkup = richText;
            parsed = true;
        }

        var scale = Canvas?.EffectiveScale ?? 1f;
        // Size 14 at scale 1.5 is rasterised at 21 pixels, and toUnits is 14 / 21, about 0.667.
        // Taking it from the rounded size keeps the text at its font size in units; the lower
        // limits of 1 prevent a division by zero.
        var pixelSize = Math.Max(1, (int)MathF.Round(fontSize * scale));
        var toUnits = Math.Max(1, fontSize) / (float)pixelSize;
        var lineHeight = f.LineHeight(pixelSize) * lineSpacing;
        // The limit is in pixels, like the advances it is compared with. Infinity turns wrapping
        // off, leaving only line feeds to break lines.
        var maxWidth = horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width / toUnits : float.PositiveInfinity;
        BreakLines(f, pixelSize, maxWidth);

        var heightPx = lines.Count * lineHeight;
        PreferredHeight = heightPx * toUnits;
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, line.Width);
        }

        PreferredWidth = widest * toUnits;
        // The tolerance ends the cycle: the width is kept, so the next layout gives the same
        // height and finds the rectangle already fitting. The rest of this pass still uses the old
        // rectangle.
        if (resizeHeightToFit && MathF.Abs(rect.Height - PreferredHeight) > 0.01f)
        {
            // The rectangle changes and this text is laid out again in the same update.
            UiRect.SetSize(new Vector2(UiRect.Size.X, PreferredHeight));
        }

        var shown = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            // Only whole lines count: 72 pixels of height hold three lines of 24, and 71 hold two.
            // The small addition keeps a quotient such as 2.9999 from losing a line that fits.
            shown = Math.Min(shown, (int)MathF.Floor((rect.Height / toUnits / lineHeight) + 0.001f));
        }

        var blockHeight = shown * lineHeight * toUnits;
        // Relies on the enum's values running in rows of three: 5 gives column 2 and row 1, the
        // right edge at middle height.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        // When the block is taller than the rectangle, it spills out below, on both sides equally,
        // or above, depending on the row.
        var top = row switch
        {
            0 => rect.Max.Y,
            1 => rect.Center.Y + (blockHeight * 0.5f),
            _ => rect.Min.Y + blockHeight,
        };

        var matrix = UiRect.LocalToCanvas;
        var inverse = UiRect.CanvasToLocal;
        // Taken after BreakLines has fetched the glyphs, so growth caused there is already
        // included. It is held to notice a later change, since texture coordinates count only for
        // this atlas.
        var atlas = f.Atlas;
        var invW = 1f / atlas.Width;
        var invH = 1f / atlas.Height;
        var ascent = f.Ascent(pixelSize);
        var baseColor = writer.Color;
        var tint = Tint;
        for (var l = 0; l < shown; l++)
        {
            var line = lines[l];
            var left = column switch
            {
                0 => rect.Min.X,
                1 => rect.Center.X - (line.Width * toUnits * 0.5f),
                _ => rect.Max.X - (line.Width * toUnits),
            };
            // Y points up, so lines go down from top: with an ascent of 16 and a line height of 24
            // pixels, the second baseline lies 40 pixels below it.
            var baseline = top - ((ascent + (l * lineHeight)) * toUnits);

            // The line starts on a whole drawable pixel and each glyph on a whole pixel after it, so
            // glyph texels meet screen pixels one to one and the text stays sharp.
            var origin = Vector2.Transform(new Vector2(left, baseline), matrix) * scale;
            // The rounding step is an offset, not a point, so TransformNormal leaves the
            // translation out. A start at pixel 10.3 moves by -0.3 pixels, converted to local
            // units.
            var snapped = Vector2.TransformNormal((new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y)) - origin) / scale, inverse);
            left += snapped.X;
            baseline += snapped.Y;
            var pen = 0f;
            var previous = -1;
            for (var i = line.Start; i < line.End; i++)
            {
                var codepoint = CodepointAt(i, out var units);
                if (units == 2)
                {
                    i++;
                }

                if (codepoint is '\n' or '\r')
                {
                    continue;
                }

                var index = f.GlyphKey(codepoint);
                // Kerning and advance add up as in BreakLines, so the drawn line matches the width
                // used for alignment. A previous of -1 stands for no glyph before this one.
                pen += f.Kerning(previous, index, pixelSize);
                previous = index;
                var glyph = f.GetGlyph(index, pixelSize);
                // A glyph without width gets no quad but still advances the pen. After an atlas
                // change no more quads are added, and the check after the loops asks for a new
                // layout.
                if (glyph.Width > 0 && ReferenceEquals(atlas, f.Atlas))
                {
                    // Only the drawn position is rounded, not the pen, so errors do not add up:
                    // advances of 7.4 put glyphs at 7, 15 and 22.
                    var x0 = left + ((MathF.Round(pen) + glyph.OffsetX) * toUnits);
                    var x1 = x0 + (glyph.Width * toUnits);
                    // OffsetY counts downward from the baseline, so y1 is the glyph's upper edge
                    // and y0 its lower one.
                    var y1 = baseline - (glyph.OffsetY * toUnits);
                    var y0 = y1 - (glyph.Height * toUnits);
                    var c = chars[i].HasColor ? Multiply(chars[i].Color, tint) : baseColor;
                    writer.Add(
                        new Vector2(x0, y0),
                        new Vector2(x1, y1),
                        new Vector2(glyph.AtlasX * invW, glyph.AtlasY * invH),
                        new Vector2((glyph.AtlasX + glyph.Width) * invW, (glyph.AtlasY + glyph.Height) * invH),
                        c);
                }

                pen += glyph.Advance;
            }
        }

        if (!ReferenceEquals(atlas, f.Atlas))
        {
            // The atlas grew while this text was rasterised: lay it out again against the new one.
            SetVerticesDirty();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Does nothing if OnDisable ran before, as that leaves usedFont null.
        usedFont?.RemoveUser(this);
    }

    /// <summary>
    /// Joins a surrogate pair into one code point and reports 2 units, which callers must skip:
    /// D83D DE00 becomes 1F600. A lone surrogate is returned as it is, with 1 unit.
    /// </summary>
    private int CodepointAt(int i, out int units)
    {
        var c = chars[i].Char;
        if (char.IsHighSurrogate(c) && i + 1 < chars.Count && char.IsLowSurrogate(chars[i + 1].Char))
        {
            units = 2;
            return char.ConvertToUtf32(c, chars[i + 1].Char);
        }

        units = 1;
        return c;
    }

    /// <summary>
    /// Fills lines greedily and leaves at least one, even for no characters. With 10-pixel glyphs
    /// and a limit of 50, "aa bbb" overflows at the last b: the first line is "aa", 20 wide, and
    /// "bbb" makes the second, 30 wide.
    /// </summary>
    private void BreakLines(Font f, int pixelSize, float maxWidth)
    {
        lines.Clear();
        var start = 0;
        var width = 0f;
        var previous = -1;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < chars.Count; i++)
        {
            var codepoint = CodepointAt(i, out var units);
            if (codepoint == '\n')
            {
                lines.Add(new Line(start, i, width));
                start = i + 1;
                width = 0;
                previous = -1;
                lastSpace = -1;
                continue;
            }

            if (codepoint == '\r')
            {
                continue;
            }

            var index = f.GlyphKey(codepoint);
            var advance = f.Kerning(previous, index, pixelSize) + f.GetGlyph(index, pixelSize).Advance;
            if (codepoint == ' ')
            {
                lastSpace = i;
                // The width before the space, so a line broken here is aligned without it. A space
                // itself does not cause a break, even past the limit.
                widthAtSpace = width;
            }
            else if (width + advance > maxWidth && i > start)
            {
                // A space at the very start of a line is no break point, as it would leave an
                // empty line. The i > start test above likewise gives each line at least one
                // character, however narrow the rectangle.
                if (lastSpace > start)
                {
                    // Break at the last space: it ends this line and is not drawn.
                    lines.Add(new Line(start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    // The characters after the space move to the new line and are measured afresh,
                    // since the first of them no longer has a neighbour to kern with.
                    width = Measure(f, pixelSize, start, i);
                }
                else
                {
                    lines.Add(new Line(start, i, width));
                    start = i;
                    width = 0;
                }

                // The remembered space belongs to the finished line and must not be used again.
                lastSpace = -1;
                previous = -1;
                index = f.GlyphKey(codepoint);
                // The earlier advance may include kerning across the break. It is computed again
                // against the glyph now before this one, or without kerning if this one starts the
                // line.
                advance = f.GetGlyph(index, pixelSize).Advance + (start < i ? f.Kerning(LastGlyph(f, i), index, pixelSize) : 0);
            }

            width += advance;
            previous = index;
            i += units - 1;
        }

        // The rest becomes the last line, so text ending in a line feed has an empty one at its
        // end.
        lines.Add(new Line(start, chars.Count, width));
    }

    private float Measure(Font f, int pixelSize, int from, int to)
    {
        var width = 0f;
        var previous = -1;
        for (var i = from; i < to; i++)
        {
            var codepoint = CodepointAt(i, out var units);
            var index = f.GlyphKey(codepoint);
            width += f.Kerning(previous, index, pixelSize) + f.GetGlyph(index, pixelSize).Advance;
            previous = index;
            i += units - 1;
        }

        return width;
    }

    /// <summary>
    /// Steps back over the second half of a surrogate pair so that the pair is read whole. At least
    /// one character must precede the position, which the caller ensures with start &lt; i.
    /// </summary>
    private int LastGlyph(Font f, int before)
    {
        var i = before - 1;
        if (i > 0 && char.IsLowSurrogate(chars[i].Char))
        {
            i--;
        }

        return f.GlyphKey(CodepointAt(i, out _));
    }

    private void SetField<T>(ref T field, T value)
    {
        // Setting an equal value costs no new layout; the default comparer also copes with a null
        // font.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A range of chars with End excluded; Width is in drawable pixels, not canvas units.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width);
}
