using StbTrueTypeSharp;
using System.Diagnostics.CodeAnalysis;
using Tavrin.Engine.Rendering;
using static StbTrueTypeSharp.StbTrueType;

namespace Tavrin.Engine.UI;

/// <summary>
/// A TrueType font and its glyph atlas. Glyphs are rasterised the first time a size asks for them and
/// packed in rows into one texture (white, coverage in alpha), which doubles in height when full; once
/// a text's glyphs are in, drawing it again rasterises and allocates nothing. A character the font
/// lacks draws the font's missing-glyph box. Sizes are pixel heights (ascender to descender). Main thread.
/// </summary>
public sealed unsafe class Font : EngineObject, IDisposable
{
    private const int InitialAtlasSize = 512;
    private const int MaxAtlasHeight = 4096;
    private const int Padding = 1;

    private static readonly List<Font> Loaded = [];
    private static Font? defaultFont;
    private static bool defaultSearched;
    private static bool missingReported;

    private readonly stbtt_fontinfo info;
    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly Dictionary<int, int> glyphIndices = [];
    private readonly List<UiText> users = [];
    private readonly int ascent;
    private readonly int descent;
    private readonly int lineGap;
    private Texture2D atlas;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private bool atlasDirty;
    private bool fullReported;
    private bool disposed;

    private Font(stbtt_fontinfo info, string name)
    {
        this.info = info;
        Name = name;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
        atlas = NewAtlas(InitialAtlasSize, InitialAtlasSize);
        Loaded.Add(this);
    }

    /// <summary>
    /// The font of text that names none: the one the game set, else the first font of
    /// <see cref="SystemFonts.SearchList"/> (looked for once). Null when there is none.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (defaultFont is null && !defaultSearched)
            {
                defaultSearched = true;
                defaultFont = SystemFonts.FindDefault();
            }

            return defaultFont;
        }

        set
        {
            defaultFont = value;
            defaultSearched = true;
        }
    }

    /// <summary>The texture the glyphs are in; replaced by a taller one when it fills up.</summary>
    public Texture2D Atlas => atlas;

    public bool IsDisposed => disposed;

    /// <summary>Reads a TrueType (or OpenType with TrueType outlines) file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font this reader understands.</exception>
    public static Font FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
        {
            throw new InvalidDataException($"Font '{name}' is not a TrueType file ({data.Length} bytes).");
        }

        // The rasteriser trusts the file's offsets, so a file whose tables do not lie inside it is refused first.
        if (CheckTables(data) is { } problem)
        {
            throw new InvalidDataException($"Font '{name}' is not a usable TrueType file: {problem}.");
        }

        stbtt_fontinfo? info;
        try
        {
            info = CreateFont(data, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or NullReferenceException or AccessViolationException)
        {
            throw new InvalidDataException($"Font '{name}' is not a TrueType file: {e.Message}", e);
        }

        return info is null ? throw new InvalidDataException($"Font '{name}' is not a TrueType file.") : new Font(info, name);
    }

    /// <summary>Why the table directory of a single-font file cannot be used, or null when it can.</summary>
    internal static string? CheckTables(ReadOnlySpan<byte> data)
    {
        var version = ReadUInt32(data, 0);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return version == 0x74746366u ? "font collections are not supported" : "unknown file signature";
        }

        var count = (data[4] << 8) | data[5];
        if (count == 0 || 12 + (count * 16) > data.Length)
        {
            return "the table directory is cut short";
        }

        var found = 0;
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            var tag = ReadUInt32(data, record);
            var offset = (long)ReadUInt32(data, record + 8);
            var length = (long)ReadUInt32(data, record + 12);
            if (offset + length > data.Length)
            {
                return "a table lies past the end of the file";
            }

            found |= tag switch
            {
                0x636D6170u => 1, // cmap
                0x68656164u => 2, // head
                0x68686561u => 4, // hhea
                0x686D7478u => 8, // hmtx
                0x676C7966u or 0x43464620u => 16, // glyf or CFF
                _ => 0,
            };
        }

        return found == 31 ? null : "a required table (cmap, head, hhea, hmtx, glyf or CFF) is missing";
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> data, int at) =>
        (uint)((data[at] << 24) | (data[at + 1] << 16) | (data[at + 2] << 8) | data[at + 3]);

    /// <summary>Logs, once per run, that text draws nothing for want of a font.</summary>
    internal static void ReportMissing()
    {
        if (missingReported)
        {
            return;
        }

        missingReported = true;
        ConsoleLog.LogWarning("UI text draws nothing: no font is set and none was found at " + string.Join(", ", SystemFonts.SearchList));
    }

    /// <summary>Uploads glyphs added since the last call; before drawing.</summary>
    internal static void ApplyAll()
    {
        foreach (var font in Loaded)
        {
            if (font.atlasDirty && !font.disposed)
            {
                font.atlasDirty = false;
                font.atlas.Apply(false);
            }
        }
    }

    internal static void ResetForTests()
    {
        defaultFont = null;
        defaultSearched = false;
        missingReported = false;
    }

    internal float Scale(int pixelHeight) => stbtt_ScaleForPixelHeight(info, pixelHeight);

    internal float Ascent(int pixelHeight) => ascent * Scale(pixelHeight);

    /// <summary>Baseline to baseline, in pixels.</summary>
    internal float LineHeight(int pixelHeight) => (ascent - descent + lineGap) * Scale(pixelHeight);

    internal int GlyphIndex(int codepoint)
    {
        if (!glyphIndices.TryGetValue(codepoint, out var index))
        {
            index = stbtt_FindGlyphIndex(info, codepoint);
            glyphIndices.Add(codepoint, index);
        }

        return index;
    }

    internal float Kerning(int previousGlyph, int glyph, int pixelHeight) =>
        previousGlyph < 0 ? 0 : stbtt_GetGlyphKernAdvance(info, previousGlyph, glyph) * Scale(pixelHeight);

    internal Glyph GetGlyph(int glyphIndex, int pixelHeight)
    {
        var key = ((long)glyphIndex << 16) | (uint)pixelHeight;
        if (glyphs.TryGetValue(key, out var glyph))
        {
            return glyph;
        }

        glyph = Rasterise(glyphIndex, pixelHeight);
        glyphs.Add(key, glyph);
        return glyph;
    }

    internal void AddUser(UiText text)
    {
        if (!users.Contains(text))
        {
            users.Add(text);
        }
    }

    internal void RemoveUser(UiText text) => users.Remove(text);

    [SuppressMessage("Performance", "TAV0001", Justification = "Reported once per font.")]
    private Glyph Rasterise(int glyphIndex, int pixelHeight)
    {
        var scale = Scale(pixelHeight);
        int advance, bearing;
        stbtt_GetGlyphHMetrics(info, glyphIndex, &advance, &bearing);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(info, glyphIndex, scale, scale, &x0, &y0, &x1, &y1);
        var w = x1 - x0;
        var h = y1 - y0;
        var glyph = new Glyph(advance * scale, x0, y0, w, h, 0, 0);
        if (w <= 0 || h <= 0)
        {
            return glyph;
        }

        if (!Reserve(w, h, out var ax, out var ay))
        {
            if (!fullReported)
            {
                fullReported = true;
                ConsoleLog.LogWarning($"Font '{Name}': the glyph atlas is full at {atlas.Width}x{atlas.Height}; further glyphs are left out.");
            }

            return glyph with { Width = 0, Height = 0 };
        }

        var bitmap = new byte[w * h];
        fixed (byte* p = bitmap)
        {
            stbtt_MakeGlyphBitmap(info, p, w, h, w, scale, scale, glyphIndex);
        }

        // Atlas rows are stored bottom row first; the bitmap comes top row first.
        var texels = atlas.GetRawTextureData();
        for (var row = 0; row < h; row++)
        {
            var dst = (((ay + h - 1 - row) * atlas.Width) + ax) * 4;
            for (var col = 0; col < w; col++)
            {
                var o = dst + (col * 4);
                texels[o] = 255;
                texels[o + 1] = 255;
                texels[o + 2] = 255;
                texels[o + 3] = bitmap[(row * w) + col];
            }
        }

        atlasDirty = true;
        return glyph with { AtlasX = ax, AtlasY = ay };
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + (2 * Padding) > atlas.Width)
        {
            return false;
        }

        if (shelfX + w + Padding > atlas.Width)
        {
            shelfY += shelfHeight + Padding;
            shelfX = 0;
            shelfHeight = 0;
        }

        while (shelfY + h + (2 * Padding) > atlas.Height)
        {
            if (atlas.Height * 2 > MaxAtlasHeight)
            {
                return false;
            }

            Grow();
        }

        x = shelfX + Padding;
        y = shelfY + Padding;
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h + Padding);
        return true;
    }

    // Rows keep their index in the taller texture, so only the v coordinates of the texts change.
    private void Grow()
    {
        var old = atlas;
        var grown = NewAtlas(old.Width, old.Height * 2);
        old.GetRawTextureData().CopyTo(grown.GetRawTextureData(), 0);
        atlas = grown;
        old.Dispose();
        atlasDirty = true;
        foreach (var user in users)
        {
            user.Canvas?.SetBufferDirty();
            user.SetVerticesDirty();
        }
    }

    private Texture2D NewAtlas(int width, int height) =>
        new(width, height) { Name = Name + " atlas", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Loaded.Remove(this);
        atlas.Dispose();
        info.Dispose();
        MarkDestroyed();
    }

    /// <summary>A rasterised glyph: advance in pixels, box offsets from the pen on the baseline (y down), atlas corner.</summary>
    internal readonly record struct Glyph(float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY);
}
