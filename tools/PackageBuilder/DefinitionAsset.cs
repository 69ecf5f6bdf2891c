using System.Text.Json;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>
/// One content file with its location, or, with <see cref="directory"/>, every file below a folder,
/// each located at <see cref="locationPrefix"/> + its path inside the folder. A texture entry may give
/// import <see cref="settings"/> (<c>{ "filter": "Point", "wrap": "Clamp", "mipmaps": true }</c>), stored
/// in the manifest for the texture loader.
/// </summary>
public sealed class DefinitionAsset
{
    public string? location;
    public string? file;
    public string? directory;
    public string locationPrefix = string.Empty;
    public string type = string.Empty;
    public JsonElement? settings;
}
