using System.Text;

namespace Tavrin.Player.Hosts;

/// <summary>
/// Reads host input lines from raw bytes: lines end at a line feed only, one trailing carriage return is
/// dropped (CRLF input), and each line is decoded as strict UTF-8. The line format writes a carriage return
/// inside a field as \r, so a raw one left in a line, like bytes that are not UTF-8, makes it malformed.
/// A line longer than the limit is read to its end without being kept, so memory stays bounded.
/// </summary>
internal sealed class InputLines
{
    /// <summary>The longest line accepted by default, in bytes without its line end.</summary>
    public const int DefaultMaxLineBytes = 1024 * 1024;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Stream input;
    private readonly byte[] buffer = new byte[4096];
    private readonly MemoryStream line = new();
    private int start;
    private int end;

    public InputLines(Stream input, int maxLineBytes = DefaultMaxLineBytes)
    {
        this.input = input;
        MaxLineBytes = maxLineBytes;
    }

    /// <summary>The longest line accepted from the next line on, in bytes without its line end.</summary>
    public int MaxLineBytes { get; set; }

    /// <summary>
    /// Returns the next line, or null at the end of the input. A malformed line is consumed and reported as a
    /// <see cref="FormatException"/> (an <see cref="InputLineTooLongException"/> when it is too long), so the
    /// next call goes on with the line after it.
    /// </summary>
    public string? Next()
    {
        line.SetLength(0);
        long length = 0;
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = input.Read(buffer, 0, buffer.Length);
                if (end == 0)
                {
                    return length == 0 ? null : Finish(length);
                }
            }

            int feed = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            int stop = feed < 0 ? end : feed;
            // One byte over the limit may still be the carriage return of a CRLF line end.
            if (length + (stop - start) <= (long)MaxLineBytes + 1)
            {
                line.Write(buffer, start, stop - start);
            }

            length += stop - start;
            start = feed < 0 ? end : feed + 1;
            if (feed >= 0)
            {
                return Finish(length);
            }
        }
    }

    private string Finish(long length)
    {
        if (length > line.Length)
        {
            line.SetLength(0);
            throw new InputLineTooLongException(length, MaxLineBytes);
        }

        return Decode();
    }

    private string Decode()
    {
        ReadOnlySpan<byte> bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
        {
            bytes = bytes[..^1];
        }

        if (bytes.Length > MaxLineBytes)
        {
            throw new InputLineTooLongException(bytes.Length, MaxLineBytes);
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
