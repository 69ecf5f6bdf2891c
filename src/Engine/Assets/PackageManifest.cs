namespace Tavrin.Engine.Assets;

/// <summary>The manifest of a built package: what it holds and how to check each file.</summary>
public sealed class PackageManifest
{
    /// <summary>The file name of the manifest inside a package folder.</summary>
    public const string FileName = "manifest.json";

    /// <summary>The manifest layout this engine reads.</summary>
    public const int CurrentFormat = 1;

    public int format;
    public string name = string.Empty;

    /// <summary>When the package was built, in milliseconds since 1970 UTC; newer packages replace older installs.</summary>
    public long buildTime;

    public List<ManifestEntry> entries = [];
}
