namespace Tavrin.Tools.PackageBuilder;

/// <summary>The content failed its checks, so no package was written; <see cref="Problems"/> lists each file and reason.</summary>
public sealed class PackageCheckException : Exception
{
    public PackageCheckException()
    {
        Problems = [];
    }

    public PackageCheckException(string message)
        : base(message)
    {
        Problems = [];
    }

    public PackageCheckException(string message, Exception inner)
        : base(message, inner)
    {
        Problems = [];
    }

    public PackageCheckException(IReadOnlyList<ContentProblem> problems)
        : base(string.Join('\n', problems ?? throw new ArgumentNullException(nameof(problems))))
    {
        Problems = problems;
    }

    public IReadOnlyList<ContentProblem> Problems { get; }
}
