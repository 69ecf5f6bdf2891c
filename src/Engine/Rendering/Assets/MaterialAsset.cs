/*
 * Turns a material's JSON into a Material in one call, keeping no state between calls. FromJson
 * parses the text, settles the name first because later errors quote it, has FindShader obtain the
 * shader that the Material constructor takes, and then copies the stored values over. Textures and
 * shader assets come through delegates given by the caller, so this class does not load them
 * itself.
 */
using System.Text.Json;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Material assets as JSON:
/// <code>
/// { "name": "Hero", "shader": "Tavrin/Lit", "queue": 2000, "enableInstancing": true,
///   "floats": { "_Gloss": 0.5 }, "colors": { "_Color": [1, 0.5, 0.5, 1] },
///   "vectors": { "_MainTex_ST": [2, 2, 0, 0] }, "textures": { "_MainTex": "Textures/hero.png" } }
/// </code>
/// "shader" is a shader's name (built-in or registered) or {"$asset": location} for a shader asset,
/// which goes to <paramref name="resolveShader"/>; texture locations go to <paramref name="resolveTexture"/>.
/// </summary>
public static class MaterialAsset
{
    private const string Kind = "material";

    public static Material FromJson(string json, Func<string, Texture?>? resolveTexture = null, Func<string, Shader?>? resolveShader = null)
    {
        var file = ContentJson.Read<MaterialFile>(json, Kind);
        var name = ContentJson.Required(file.name, Kind, "name");
        // Resolved outside the try, so exceptions from the shader lookup leave unchanged instead
        // of being wrapped below.
        var shader = FindShader(file.shader, name, resolveShader);
        try
        {
            var material = new Material(shader) { Name = name };
            // An omitted queue, like an omitted instancing flag, leaves the value the new Material
            // already has.
            if (file.queue is { } queue)
            {
                material.RenderQueue = queue;
            }

            if (file.enableInstancing is { } instancing)
            {
                material.EnableInstancing = instancing;
            }

            foreach (var (key, value) in file.floats ?? [])
            {
                material.SetFloat(key, value);
            }

            foreach (var (key, value) in file.colors ?? [])
            {
                // W is replaced after the conversion: [1, 0.5, 0.5] gets alpha 1, while a fourth
                // number is kept. Vectors go through the same setter afterwards, so a name in both
                // lists ends with the vector's value.
                material.SetVector(key, AssetJson.ToVector4(value, name, Kind, key) with { W = value.Length == 4 ? value[3] : 1f });
            }

            foreach (var (key, value) in file.vectors ?? [])
            {
                material.SetVector(key, AssetJson.ToVector4(value, name, Kind, key));
            }

            foreach (var (key, location) in file.textures ?? [])
            {
                Texture? texture = null;
                if (!string.IsNullOrEmpty(location))
                {
                    // A missing resolver counts the same as one that finds nothing: a named
                    // texture must resolve or the whole material is refused.
                    texture = resolveTexture?.Invoke(location)
                        ?? throw ContentJson.Invalid(Kind, name, "texture \"" + location + "\" for \"" + key + "\" cannot be found");
                }

                material.SetTexture(key, texture);
            }

            return material;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw ContentJson.Invalid(Kind, name, e.Message, e);
        }
    }

    private static Shader FindShader(JsonElement shader, string name, Func<string, Shader?>? resolveShader)
    {
        if (shader.ValueKind == JsonValueKind.Object)
        {
            // An "$asset" that is absent or not a string becomes null, so Required deals with both
            // cases alike.
            var location = shader.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            location = ContentJson.Required(location, "material's shader asset", "$asset");
            return resolveShader?.Invoke(location)
                ?? throw new ContentFormatException("Material \"" + name + "\" uses the shader asset \"" + location + "\", which cannot be loaded.");
        }

        // A file without "shader" leaves a default JsonElement of kind Undefined, which reaches
        // Required as null, just as a number would.
        var shaderName = ContentJson.Required(shader.ValueKind == JsonValueKind.String ? shader.GetString() : null, Kind, "shader");
        return Shader.Find(shaderName)
            ?? throw new ContentFormatException("Material \"" + name + "\" uses the shader \"" + shaderName + "\", which is not loaded.");
    }
}
