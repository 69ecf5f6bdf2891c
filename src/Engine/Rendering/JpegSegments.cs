namespace Tavrin.Engine.Rendering;

/// <summary>
/// Walks a JPEG's marker segments up to the start of its scan. The image decoder loops forever on a
/// segment cut short by the end of the file, so such a file is refused before it reaches the decoder.
/// </summary>
internal static class JpegSegments
{
    private const byte Marker = 0xFF;
    private const byte StartOfImage = 0xD8;
    private const byte StartOfScan = 0xDA;

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == Marker && data[1] == StartOfImage;

    /// <summary>Why the segments before the scan do not fit in <paramref name="data"/>, or null when they do.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        var at = 2;
        while (true)
        {
            // Fill bytes may repeat the marker byte.
            while (at < data.Length && data[at] == Marker)
            {
                at++;
            }

            if (at >= data.Length || data[at - 1] != Marker)
            {
                return "the JPEG ends or breaks off before its image data";
            }

            var kind = data[at++];
            if (kind is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }

            if (at + 2 > data.Length)
            {
                return "the JPEG ends inside a segment header";
            }

            var length = (data[at] << 8) | data[at + 1];
            if (length < 2 || at + length > data.Length)
            {
                return "the JPEG ends inside a segment";
            }

            at += length;
            if (kind == StartOfScan)
            {
                return null;
            }
        }
    }
}
