using Silk.NET.OpenGL;
using StbTrueTypeSharp;
using Tavrin.Engine.UI;

namespace EmbedHost;

/// <summary>
/// The panel's text: the printable ASCII characters of one TrueType font baked once, at one size, into a
/// coverage texture, and drawn by the painter one glyph quad at a time. The font is the demo's, shipped beside
/// the app; without it the first font of the engine's search list; without any, the panel has no text.
/// </summary>
internal sealed unsafe class Lettering : IDisposable
{
    private const int First = 32;
    private const int Count = 95;
    private const int AtlasSize = 256;

    private readonly GL gl;
    private readonly StbTrueType.stbtt_bakedchar[] glyphs = new StbTrueType.stbtt_bakedchar[Count];
    private readonly uint atlas;

    private Lettering(GL gl, byte[] font, float pixelHeight)
    {
        this.gl = gl;
        var coverage = new byte[AtlasSize * AtlasSize];
        fixed (byte* data = font)
        fixed (byte* pixels = coverage)
        fixed (StbTrueType.stbtt_bakedchar* baked = glyphs)
        {
            StbTrueType.stbtt_BakeFontBitmap(data, 0, pixelHeight, pixels, AtlasSize, AtlasSize, First, Count, baked);
        }

        atlas = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, atlas);
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* pixels = coverage)
        {
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.R8, AtlasSize, AtlasSize, 0, PixelFormat.Red, PixelType.UnsignedByte, pixels);
        }

        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        PixelHeight = pixelHeight;
    }

    /// <summary>The baked size: ascender to descender, in pixels.</summary>
    public float PixelHeight { get; }

    /// <summary>The panel's text at <paramref name="pixelHeight"/>, or null (and a line on standard error) when no font can be read.</summary>
    public static Lettering? Load(GL gl, float pixelHeight)
    {
        string[] candidates = [Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"), .. SystemFonts.SearchList];
        foreach (var path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                return new Lettering(gl, File.ReadAllBytes(path), pixelHeight);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"embed-host: the font '{path}' cannot be read: {e.Message}");
            }
        }

        Console.Error.WriteLine("embed-host: no font found, the panel has no text");
        return null;
    }

    /// <summary>The width of <paramref name="text"/> in pixels.</summary>
    public float Measure(string text)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += Glyph(c).xadvance;
        }

        return width;
    }

    /// <summary>
    /// <paramref name="text"/> cut to fit <paramref name="width"/> pixels, with "..." at the end when it is cut.
    /// </summary>
    public string Fit(string text, float width)
    {
        if (Measure(text) <= width)
        {
            return text;
        }

        var room = width - Measure("...");
        var end = 0;
        for (var used = 0f; end < text.Length && used + Glyph(text[end]).xadvance <= room; end++)
        {
            used += Glyph(text[end]).xadvance;
        }

        return text[..end] + "...";
    }

    /// <summary>Draws <paramref name="text"/> with its baseline at <paramref name="baseline"/>, in window pixels from the top left.</summary>
    public void Draw(Painter painter, string text, float x, float baseline, float r, float g, float b)
    {
        painter.BeginText(atlas, r, g, b);
        foreach (var c in text)
        {
            var glyph = Glyph(c);
            var w = glyph.x1 - glyph.x0;
            var h = glyph.y1 - glyph.y0;
            if (w > 0 && h > 0)
            {
                painter.Glyph(
                    MathF.Round(x + glyph.xoff),
                    MathF.Round(baseline + glyph.yoff),
                    w,
                    h,
                    glyph.x0 / (float)AtlasSize,
                    glyph.y0 / (float)AtlasSize,
                    w / (float)AtlasSize,
                    h / (float)AtlasSize);
            }

            x += glyph.xadvance;
        }

        painter.EndText();
    }

    public void Dispose() => gl.DeleteTexture(atlas);

    // A character outside printable ASCII draws as a question mark.
    private StbTrueType.stbtt_bakedchar Glyph(char c) => glyphs[c is >= (char)First and < (char)(First + Count) ? c - First : '?' - First];
}
