namespace Tavrin.Engine.Assets;

/// <summary>The asset type names a manifest may use; each names the loader that reads the file.</summary>
public static class AssetTypes
{
    /// <summary>Any file, handed over as its bytes.</summary>
    public const string Bytes = "bytes";

    /// <summary>A UTF-8 text file.</summary>
    public const string Text = "text";

    /// <summary>A scene-object template (JSON), instantiated as copies.</summary>
    public const string Template = "template";

    /// <summary>A scene (JSON), loaded by scene loads rather than asset loads.</summary>
    public const string Scene = "scene";

    public const string Texture = "texture";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Mesh = "mesh";

    /// <summary>The render pipeline's renderer configuration.</summary>
    public const string RendererConfiguration = "renderer";

    /// <summary>Baked light probes (JSON, or a bake description the package builder turns into them).</summary>
    public const string LightProbes = "lightprobes";

    /// <summary>A cubemap: six square faces side by side in one image (or a sky bake description).</summary>
    public const string Cubemap = "cubemap";

    /// <summary>A TrueType font for UI text.</summary>
    public const string Font = "font";

    /// <summary>Every type name a package may contain.</summary>
    public static IReadOnlyList<string> All { get; } =
        [Bytes, Text, Template, Scene, Texture, Material, Shader, Mesh, RendererConfiguration, LightProbes, Cubemap, Font];

    public static bool IsKnown(string type)
    {
        foreach (var known in All)
        {
            if (string.Equals(known, type, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
