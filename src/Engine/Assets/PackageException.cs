namespace Tavrin.Engine.Assets;

/// <summary>A package or one of its files is missing, damaged or not what its manifest says.</summary>
public sealed class PackageException : ContentException
{
    public PackageException()
    {
    }

    public PackageException(string message)
        : base(message)
    {
    }

    public PackageException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// True when a file the manifest lists is missing, unreadable, not what the manifest says or a link
    /// leading outside: the package on disk is damaged, rather than asked for something it lacks.
    /// </summary>
    public bool IsFileDamage { get; init; }
}
