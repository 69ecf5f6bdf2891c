using System.Globalization;

namespace Tavrin.Player.Hosts;

/// <summary>A line of a session file that cannot be read, with its line number.</summary>
internal sealed class SessionFormatException : FormatException
{
    public SessionFormatException()
    {
    }

    public SessionFormatException(string message)
        : base(message)
    {
    }

    public SessionFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SessionFormatException(int line, string problem)
        : base(string.Create(CultureInfo.InvariantCulture, $"line {line}: {problem}"))
    {
    }
}
