using System.Text.Json;

namespace Tavrin.Engine.Assets;

/// <summary>One asset of a package: its location, its asset type and the file that holds it.</summary>
public sealed class ManifestEntry
{
    /// <summary>The text by which the asset is loaded; used unchanged.</summary>
    public string location = string.Empty;

    /// <summary>The asset type name that picks the loader ("bytes", "text", "template", "scene", ...).</summary>
    public string type = string.Empty;

    /// <summary>The file path relative to the package folder, with '/' separators.</summary>
    public string file = string.Empty;

    public long size;

    /// <summary>SHA-256 of the file, lower-case hex.</summary>
    public string sha256 = string.Empty;

    /// <summary>Import settings that the type's loader reads (a texture's filter, wrap and mipmaps); absent for most assets.</summary>
    public JsonElement? settings;
}
