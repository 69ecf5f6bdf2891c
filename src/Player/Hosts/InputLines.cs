using System.Text;

namespace Tavrin.Player.Hosts;

/// <summary>
/// Reads host input lines from raw bytes: lines end at a line feed only, one trailing carriage return is
/// dropped (CRLF input), and each line is decoded as strict UTF-8. The line format writes a carriage return
/// inside a field as \r, so a raw one left in a line, like bytes that are not UTF-8, makes it malformed.
/// </summary>
internal sealed class InputLines(Stream input)
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] buffer = new byte[4096];
    private readonly MemoryStream line = new();
    private int start;
    private int end;

    /// <summary>
    /// Returns the next line, or null at the end of the input. A malformed line is consumed and reported as a
    /// <see cref="FormatException"/>, so the next call goes on with the line after it.
    /// </summary>
    public string? Next()
    {
        line.SetLength(0);
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = input.Read(buffer, 0, buffer.Length);
                if (end == 0)
                {
                    return line.Length == 0 ? null : Decode();
                }
            }

            int feed = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            if (feed < 0)
            {
                line.Write(buffer, start, end - start);
                start = end;
                continue;
            }

            line.Write(buffer, start, feed - start);
            start = feed + 1;
            return Decode();
        }
    }

    private string Decode()
    {
        ReadOnlySpan<byte> bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
        {
            bytes = bytes[..^1];
        }

        if (bytes.Contains((byte)'\r'))
        {
            throw new FormatException("line contains a raw carriage return");
        }

        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("line is not valid UTF-8");
        }
    }
}
