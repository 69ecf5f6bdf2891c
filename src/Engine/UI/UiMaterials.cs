using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>One material of the UI shader per texture the canvases draw with; made once per texture.</summary>
internal sealed class UiMaterials
{
    private readonly Dictionary<Texture, Material> materials = new(ReferenceEqualityComparer.Instance);

    public Material For(Texture texture)
    {
        if (!materials.TryGetValue(texture, out var material))
        {
            material = new Material(UiShader.Shader) { Name = "UI " + texture.Name, MainTexture = texture };
            materials.Add(texture, material);
        }

        return material;
    }

    /// <summary>Drops the materials of textures that were disposed (an unloaded package's sprites).</summary>
    public void Prune()
    {
        List<Texture>? gone = null;
        foreach (var texture in materials.Keys)
        {
            if (texture.IsDisposed)
            {
                (gone ??= []).Add(texture);
            }
        }

        if (gone is not null)
        {
            foreach (var texture in gone)
            {
                materials.Remove(texture);
            }
        }
    }
}
