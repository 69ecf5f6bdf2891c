namespace Tavrin.Tools.PackageBuilder;

/// <summary>
/// One content file with its location, or, with <see cref="directory"/>, every file below a folder,
/// each located at <see cref="locationPrefix"/> + its path inside the folder.
/// </summary>
public sealed class DefinitionAsset
{
    public string? location;
    public string? file;
    public string? directory;
    public string locationPrefix = string.Empty;
    public string type = string.Empty;
}
