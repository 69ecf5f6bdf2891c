namespace Tavrin.Engine.Assets;

/// <summary>A validated manifest with its entries resolved, by location.</summary>
internal sealed class PackageContents(PackageManifest manifest, Dictionary<string, ResolvedEntry> entries)
{
    public PackageManifest Manifest { get; } = manifest;

    public Dictionary<string, ResolvedEntry> Entries { get; } = entries;
}
