using StbTrueTypeSharp;
using System.Diagnostics.CodeAnalysis;
using Tavrin.Engine.Rendering;
using static StbTrueTypeSharp.StbTrueType;

namespace Tavrin.Engine.UI;

/// <summary>
/// A TrueType font and its glyph atlas. Glyphs are rasterised the first time a size asks for them and
/// packed in rows into one texture (white, coverage in alpha), which doubles in height when full; once
/// a text's glyphs are in, drawing it again rasterises and allocates nothing. A character the font
/// lacks is taken from the first of its <see cref="Fallbacks"/> that has it, rasterised into this font's
/// atlas and placed on this font's baseline, so a text still draws from one texture; a character none of
/// them has draws this font's missing-glyph box. Sizes are pixel heights (ascender to descender). Main thread.
/// </summary>
public sealed unsafe class Font : EngineObject, IDisposable
{
    private const int InitialAtlasSize = 512;
    private const int MaxAtlasHeight = 4096;
    private const int Padding = 1;

    // Glyph keys carry the face in their high bits: 0 this font, k its (k-1)th fallback; glyph indices are 16 bits.
    private const int FaceShift = 16;
    private const int IndexMask = 0xFFFF;

    private static readonly List<Font> Loaded = [];
    private static Font? defaultFont;
    private static bool defaultSearched;
    // The default the engine found itself is the engine's to dispose; one the game set is the game's.
    private static bool defaultFound;
    private static bool missingReported;

    private readonly stbtt_fontinfo info;
    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly Dictionary<int, int> glyphIndices = [];
    private readonly List<Font> fallbacks = [];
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
                defaultFound = defaultFont is not null;
            }

            return defaultFont;
        }

        set
        {
            defaultFont = value;
            defaultSearched = true;
            defaultFound = false;
        }
    }

    /// <summary>The texture the glyphs are in; replaced by a taller one when it fills up.</summary>
    public Texture2D Atlas => atlas;

    public bool IsDisposed => disposed;

    /// <summary>
    /// Fonts asked, in order, for the characters this font lacks (their own fallbacks are not asked).
    /// Set in code with <see cref="SetFallbacks"/>, or by the package: a font entry's settings
    /// <c>{ "fallbacks": [ "fonts/other.ttf" ] }</c> name fonts of the same package.
    /// </summary>
    public IReadOnlyList<Font> Fallbacks => fallbacks;

    /// <summary>
    /// Replaces <see cref="Fallbacks"/>; the glyphs rasterised so far are dropped and the texts using this
    /// font are laid out again.
    /// </summary>
    /// <exception cref="ArgumentException">A font is this one, is disposed, or comes twice.</exception>
    public void SetFallbacks(IEnumerable<Font> fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        var list = new List<Font>();
        foreach (var f in fonts)
        {
            ArgumentNullException.ThrowIfNull(f, nameof(fonts));
            if (ReferenceEquals(f, this) || f.disposed || list.Contains(f))
            {
                var why = ReferenceEquals(f, this) ? "is the font itself" : f.disposed ? "is disposed" : "is given twice";
                throw new ArgumentException("Font '" + Name + "': the fallback '" + f.Name + "' " + why + ".", nameof(fonts));
            }

            list.Add(f);
        }

        if (list.Count > int.MaxValue >> FaceShift)
        {
            throw new ArgumentException("Font '" + Name + "': too many fallbacks (" + list.Count + ").", nameof(fonts));
        }

        fallbacks.Clear();
        fallbacks.AddRange(list);
        Restart();
    }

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
        // Its atlas lives on the device of the start that drew with it.
        if (defaultFound)
        {
            defaultFont?.Dispose();
        }

        defaultFound = false;
        defaultFont = null;
        defaultSearched = false;
        missingReported = false;
    }

    internal float Scale(int pixelHeight) => stbtt_ScaleForPixelHeight(info, pixelHeight);

    internal float Ascent(int pixelHeight) => ascent * Scale(pixelHeight);

    /// <summary>Baseline to baseline, in pixels.</summary>
    internal float LineHeight(int pixelHeight) => (ascent - descent + lineGap) * Scale(pixelHeight);

    /// <summary>
    /// The glyph key of a character: which face has it (this font, else the first fallback that does,
    /// else this font's missing glyph) and its index there. Looked up once per character.
    /// </summary>
    internal int GlyphKey(int codepoint)
    {
        if (!glyphIndices.TryGetValue(codepoint, out var key))
        {
            key = stbtt_FindGlyphIndex(info, codepoint);
            for (var i = 0; key == 0 && i < fallbacks.Count; i++)
            {
                var index = stbtt_FindGlyphIndex(fallbacks[i].info, codepoint);
                if (index != 0)
                {
                    key = ((i + 1) << FaceShift) | index;
                }
            }

            glyphIndices.Add(codepoint, key);
        }

        return key;
    }

    /// <summary>Kerning between two glyph keys; only pairs of one face kern.</summary>
    internal float Kerning(int previousGlyph, int glyph, int pixelHeight)
    {
        if (previousGlyph < 0 || (previousGlyph >> FaceShift) != (glyph >> FaceShift))
        {
            return 0;
        }

        var face = Face(glyph);
        return stbtt_GetGlyphKernAdvance(face, previousGlyph & IndexMask, glyph & IndexMask) * stbtt_ScaleForPixelHeight(face, pixelHeight);
    }

    internal Glyph GetGlyph(int glyphKey, int pixelHeight)
    {
        var key = ((long)glyphKey << 16) | (uint)pixelHeight;
        if (glyphs.TryGetValue(key, out var glyph))
        {
            return glyph;
        }

        glyph = Rasterise(glyphKey, pixelHeight);
        glyphs.Add(key, glyph);
        return glyph;
    }

    private stbtt_fontinfo Face(int glyphKey)
    {
        var face = glyphKey >> FaceShift;
        return face == 0 ? info : fallbacks[face - 1].info;
    }

    // The fallbacks changed: every character is looked up again and the atlas starts empty.
    private void Restart()
    {
        glyphIndices.Clear();
        glyphs.Clear();
        shelfX = shelfY = shelfHeight = 0;
        fullReported = false;
        Array.Clear(atlas.GetRawTextureData());
        atlasDirty = true;
        foreach (var user in users)
        {
            user.Canvas?.SetBufferDirty();
            user.SetVerticesDirty();
        }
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
    private Glyph Rasterise(int glyphKey, int pixelHeight)
    {
        var face = Face(glyphKey);
        var glyphIndex = glyphKey & IndexMask;
        var scale = stbtt_ScaleForPixelHeight(face, pixelHeight);
        int advance, bearing;
        stbtt_GetGlyphHMetrics(face, glyphIndex, &advance, &bearing);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(face, glyphIndex, scale, scale, &x0, &y0, &x1, &y1);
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
            stbtt_MakeGlyphBitmap(face, p, w, h, w, scale, scale, glyphIndex);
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

        // A font that falls back on this one forgets it before its face goes.
        foreach (var font in Loaded)
        {
            if (font.fallbacks.Remove(this))
            {
                font.Restart();
            }
        }

        atlas.Dispose();
        info.Dispose();
        MarkDestroyed();
    }

    /// <summary>A rasterised glyph: advance in pixels, box offsets from the pen on the baseline (y down), atlas corner.</summary>
    internal readonly record struct Glyph(float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY);
}
