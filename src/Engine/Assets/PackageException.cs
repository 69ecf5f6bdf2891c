namespace Tavrin.Engine.Assets;

/// <summary>A package or one of its files is missing, damaged or not what its manifest says.</summary>
public sealed class PackageException : Exception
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
}
