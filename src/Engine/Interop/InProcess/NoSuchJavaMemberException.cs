namespace Tavrin.Engine.Interop.InProcess;

/// <summary>Raised by in-process host classes for a method or field they do not have.</summary>
public sealed class NoSuchJavaMemberException : Exception
{
    public NoSuchJavaMemberException()
    {
    }

    public NoSuchJavaMemberException(string message)
        : base(message)
    {
    }

    public NoSuchJavaMemberException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public NoSuchJavaMemberException(string javaClass, string member)
        : base($"{javaClass}.{member}")
    {
    }
}
