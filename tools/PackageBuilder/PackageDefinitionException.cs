namespace Tavrin.Tools.PackageBuilder;

/// <summary>The package definition cannot be built as written.</summary>
public sealed class PackageDefinitionException : Exception
{
    public PackageDefinitionException()
    {
    }

    public PackageDefinitionException(string message)
        : base(message)
    {
    }

    public PackageDefinitionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
