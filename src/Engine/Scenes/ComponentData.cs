using System.Text.Json;

namespace Tavrin.Engine.Scenes;

/// <summary>A stored component: its type by full name and its field values by field name.</summary>
public sealed class ComponentData
{
    public string type = string.Empty;

    /// <summary>Id for references from elsewhere in the same file; 0 for none.</summary>
    public int id;

    public bool enabled = true;

    /// <summary>
    /// Field values. A value {"$ref": id} points at an object or component of the same file,
    /// {"$asset": "location"} at an asset of the package.
    /// </summary>
    public Dictionary<string, JsonElement>? fields;
}
