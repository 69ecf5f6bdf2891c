namespace Tavrin.Hosting;

/// <summary>A start that failed; nothing of it is left running, and a following start may succeed.</summary>
public sealed class TavrinStartException : Exception
{
    public TavrinStartException()
    {
    }

    public TavrinStartException(string message)
        : base(message)
    {
    }

    public TavrinStartException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public TavrinStartException(StartFailure failure, string message, Exception? inner = null)
        : base(message, inner)
        => Failure = failure;

    public StartFailure Failure { get; init; }

    /// <summary>The window start failed for want of a video device (a display).</summary>
    public bool NoVideoDevice { get; init; }

    /// <summary>With <see cref="StartFailure.ViewTooLarge"/>: the largest width or height the device renders.</summary>
    public int MaxViewSize { get; init; }

    /// <summary>With <see cref="StartFailure.ViewTooLarge"/>: the view's size in pixels.</summary>
    public (int Width, int Height) ViewSize { get; init; }
}
