namespace Tavrin.Tools.PackageBuilder;

/// <summary>Something that would fail at run time: the file it is in and why.</summary>
public sealed record ContentProblem(string File, string Reason)
{
    public override string ToString() => File + ": " + Reason;
}
