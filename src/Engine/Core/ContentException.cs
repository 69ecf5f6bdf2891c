namespace Tavrin.Engine;

/// <summary>
/// A fault of the content (a package, a file), not of the code: its message says it all, so a failure it
/// causes is logged without a stack trace.
/// </summary>
public class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
