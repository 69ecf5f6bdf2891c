using System.Text.Json;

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
    public static Material FromJson(string json, Func<string, Texture?>? resolveTexture = null, Func<string, Shader?>? resolveShader = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = ShaderAsset.Parse(json, "material");
        var root = doc.RootElement;
        var name = AssetJson.RequiredString(root, "name", "material");
        var shader = FindShader(root, name, resolveShader);
        try
        {
            var material = new Material(shader) { Name = name };
            if (root.TryGetProperty("queue", out var q))
            {
                material.RenderQueue = q.GetInt32();
            }

            if (root.TryGetProperty("enableInstancing", out var instancing))
            {
                material.EnableInstancing = instancing.GetBoolean();
            }

            ForEach(root, "floats", (k, v) => material.SetFloat(k, v.GetSingle()));
            ForEach(root, "colors", (k, v) => material.SetVector(k, AssetJson.ReadVector4(v) with { W = v.GetArrayLength() == 4 ? v[3].GetSingle() : 1f }));
            ForEach(root, "vectors", (k, v) => material.SetVector(k, AssetJson.ReadVector4(v)));
            ForEach(root, "textures", (k, v) =>
            {
                var location = v.GetString();
                Texture? tex = null;
                if (!string.IsNullOrEmpty(location))
                {
                    tex = resolveTexture?.Invoke(location) ?? throw new InvalidDataException($"texture \"{location}\" for \"{k}\" cannot be found");
                }

                material.SetTexture(k, tex);
            });
            return material;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new InvalidDataException($"Material asset \"{name}\" is invalid: {e.Message}", e);
        }
    }

    private static Shader FindShader(JsonElement root, string name, Func<string, Shader?>? resolveShader)
    {
        if (root.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.Object
            && s.TryGetProperty("$asset", out var a) && a.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(a.GetString()))
        {
            var location = a.GetString()!;
            return resolveShader?.Invoke(location)
                ?? throw new InvalidDataException($"Material \"{name}\" uses the shader asset \"{location}\", which cannot be loaded.");
        }

        var shaderName = AssetJson.RequiredString(root, "shader", "material");
        return Shader.Find(shaderName) ?? throw new InvalidDataException($"Material \"{name}\" uses the shader \"{shaderName}\", which is not loaded.");
    }

    private static void ForEach(JsonElement root, string section, Action<string, JsonElement> apply)
    {
        if (!root.TryGetProperty(section, out var s))
        {
            return;
        }

        foreach (var p in s.EnumerateObject())
        {
            apply(p.Name, p.Value);
        }
    }
}
