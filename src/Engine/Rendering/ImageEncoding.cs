/*
 * Turns a texture's pixels, or a caller's raw RGBA bytes, into PNG or JPEG data built in memory.
 * The texture methods hand Encode a callback that writes the chosen format; Encode picks the
 * channel layout, flips the rows and runs it. EncodeRgba takes the same steps with four channels
 * fixed. Both paths flip into a new array, so the source pixels stay unchanged.
 */
using StbImageWriteSharp;

namespace Tavrin.Engine.Rendering;

/// <summary>PNG and JPEG encoding of textures (stored bottom row first, written top row first).</summary>
public static class ImageEncoding
{
    public static byte[] EncodePng(Texture2D texture) => Encode(texture, (w, h, comp, pixels, stream) =>
        new ImageWriter().WritePng(pixels, w, h, comp, stream));

    /// <summary>Quality 1 to 100; values outside are clamped.</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality = 75)
    {
        var q = Math.Clamp(quality, 1, 100);
        return Encode(texture, (w, h, comp, pixels, stream) => new ImageWriter().WriteJpg(pixels, w, h, comp, stream, q));
    }

    /// <summary>
    /// The span must hold at least width * 4 * height bytes, or slicing a row in FlipRows throws;
    /// extra bytes are ignored.
    /// </summary>
    public static byte[] EncodeRgba(ReadOnlySpan<byte> rgbaBottomUp, int width, int height, bool jpeg, int quality = 75)
    {
        var top = FlipRows(rgbaBottomUp, width * 4, height);
        using var stream = new MemoryStream();
        if (jpeg)
        {
            new ImageWriter().WriteJpg(top, width, height, ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        }
        else
        {
            new ImageWriter().WritePng(top, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        }

        return stream.ToArray();
    }

    private static byte[] Encode(Texture2D texture, Action<int, int, ColorComponents, byte[], Stream> write)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // The byte count sets the row stride, so it must equal the channel count beside it.
        // Formats not named are read as four bytes per pixel.
        var (comp, bpp) = texture.Format switch
        {
            TextureFormat.Alpha8 or TextureFormat.R8 => (ColorComponents.Grey, 1),
            TextureFormat.RGB24 => (ColorComponents.RedGreenBlue, 3),
            _ => (ColorComponents.RedGreenBlueAlpha, 4),
        };
        var top = FlipRows(texture.GetRawTextureData(), texture.Width * bpp, texture.Height);
        using var stream = new MemoryStream();
        write(texture.Width, texture.Height, comp, top, stream);
        return stream.ToArray();
    }

    private static byte[] FlipRows(ReadOnlySpan<byte> src, int rowBytes, int height)
    {
        var dst = new byte[rowBytes * height];
        for (var y = 0; y < height; y++)
        {
            // With height 3, source row 0 lands in row 2, row 1 stays and row 2 lands in row 0.
            src.Slice(y * rowBytes, rowBytes).CopyTo(dst.AsSpan((height - 1 - y) * rowBytes, rowBytes));
        }

        return dst;
    }
}
