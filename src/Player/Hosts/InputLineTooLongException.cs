using System.Globalization;

namespace Tavrin.Player.Hosts;

/// <summary>An input line went past the line limit; it was read to its end without being kept.</summary>
internal sealed class InputLineTooLongException : FormatException
{
    public InputLineTooLongException()
    {
    }

    public InputLineTooLongException(string message)
        : base(message)
    {
    }

    public InputLineTooLongException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public InputLineTooLongException(long length, int limit)
        : base(string.Create(CultureInfo.InvariantCulture, $"line of {length} bytes is longer than the limit of {limit} bytes (--host-line-limit)"))
    {
        Length = length;
    }

    /// <summary>The line's length in bytes, without its line end.</summary>
    public long Length { get; }
}
