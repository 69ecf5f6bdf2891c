namespace Tavrin.Tools.PackageBuilder;

/// <summary>
/// What earlier builds made of each content file, so that a build of a folder that changed a little bakes,
/// hashes and writes only what changed, and copies the rest from the build before. One builder at a time.
/// </summary>
public sealed class PackageBuildCache
{
    internal Dictionary<string, BuiltFile> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>One location as last built: from which source bytes, to which file, with what size and digest.</summary>
    internal sealed record BuiltFile(string Type, string? Settings, byte[] SourceSha256, string BuiltPath, long Size, string Sha256);
}
