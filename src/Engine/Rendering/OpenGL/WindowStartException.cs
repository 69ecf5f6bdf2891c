namespace Tavrin.Engine.Rendering.OpenGL;

/// <summary>The window or its OpenGL context could not be opened; the message says why.</summary>
public sealed class WindowStartException : Exception
{
    public WindowStartException()
    {
    }

    public WindowStartException(string message)
        : base(message)
    {
    }

    public WindowStartException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>True when no video device could be used at all (no display, no driver).</summary>
    public bool NoVideoDevice { get; init; }
}
