using System.Text.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>A material asset as stored: its shader (a name, or {"$asset": location}) and property values by name.</summary>
public sealed class MaterialFile
{
    public string? name;
    public JsonElement shader;
    public int? queue;

    /// <summary>Whether renderers sharing the material, a mesh and a pass may be drawn as one instanced draw.</summary>
    public bool? enableInstancing;
    public Dictionary<string, float>? floats;

    /// <summary>One to four numbers; a missing alpha is 1.</summary>
    public Dictionary<string, float[]>? colors;

    /// <summary>One to four numbers.</summary>
    public Dictionary<string, float[]>? vectors;

    /// <summary>Texture locations in the package; null or empty clears the slot.</summary>
    public Dictionary<string, string?>? textures;
}
