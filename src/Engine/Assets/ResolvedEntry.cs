namespace Tavrin.Engine.Assets;

/// <summary>
/// A manifest entry checked against its package folder once, when the manifest is read: where its file
/// is and the digest the file must have, so a load neither re-resolves the path nor re-parses the hex.
/// </summary>
internal sealed class ResolvedEntry(ManifestEntry entry, string fullPath, byte[] sha256)
{
    public ManifestEntry Entry { get; } = entry;

    /// <summary>The absolute path of the entry's file, known to lie inside the package folder.</summary>
    public string FullPath { get; } = fullPath;

    /// <summary>The SHA-256 digest from the manifest, as bytes.</summary>
    public byte[] Sha256 { get; } = sha256;
}
