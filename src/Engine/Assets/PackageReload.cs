namespace Tavrin.Engine.Assets;

/// <summary>
/// A new build of a playing package, read and decoded off the main thread by
/// <see cref="AssetPackage.PrepareReload"/>: the assets whose files or settings differ from what plays,
/// ready for <see cref="AssetPackage.ApplyReload"/> to swap in between two frames.
/// </summary>
public sealed class PackageReload
{
    internal PackageReload(string packageDirectory, PackageContents contents, List<ChangedAsset> changed, List<string> removed)
    {
        PackageDirectory = packageDirectory;
        Contents = contents;
        Changed = changed;
        Removed = removed;
        var locations = new string[changed.Count];
        var types = new string[changed.Count];
        for (var i = 0; i < changed.Count; i++)
        {
            locations[i] = changed[i].Entry.Entry.location;
            types[i] = changed[i].Entry.Entry.type;
        }

        ChangedLocations = locations;
        ChangedTypes = types;
    }

    /// <summary>The locations that changed or are new, in manifest order.</summary>
    public IReadOnlyList<string> ChangedLocations { get; }

    /// <summary>The manifest type of each of <see cref="ChangedLocations"/>.</summary>
    public IReadOnlyList<string> ChangedTypes { get; }

    /// <summary>The locations the new build no longer has.</summary>
    public IReadOnlyList<string> Removed { get; }

    /// <summary>The folder of the new build.</summary>
    public string PackageDirectory { get; }

    /// <summary>The new build's manifest.</summary>
    public PackageManifest Manifest => Contents.Manifest;

    internal PackageContents Contents { get; }

    internal List<ChangedAsset> Changed { get; }

    /// <summary>A changed entry with what its loader decoded (for a scene, its file read, which its next load takes).</summary>
    internal sealed record ChangedAsset(ResolvedEntry Entry, object? Decoded);
}
