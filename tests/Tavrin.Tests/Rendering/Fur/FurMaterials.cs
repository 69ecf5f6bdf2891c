/*
 * Builds fur materials from the shader files and the noise image in the demo content folder. The
 * two public factories differ only in shader file and colours and share one private method that
 * sets the remaining properties, so a change there reaches both kinds of fur.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;
using Tavrin.Tests.HotUpdate;

namespace Tavrin.Tests.Rendering.Fur;

/// <summary>Materials of the demo package's own fur shaders, with the package's strand noise.</summary>
public static class FurMaterials
{
    /// <summary>
    /// Each call reads the file and makes a new texture, which the caller has to dispose.
    /// </summary>
    public static Texture2D LoadNoise() =>
        TextureAsset.FromBytes(File.ReadAllBytes(Path.Combine(DemoFiles.Content, "textures", "fur-noise.png")), "fur-noise");

    public static Material Shell(Texture noise, int queue = 2000) =>
        Create("shell-fur.shader.json", noise, queue, new Color(0.92f, 0.7f, 0.42f), new Color(0.45f, 0.27f, 0.12f));

    public static Material MultiPass(Texture noise, int queue = 2000) =>
        Create("multipass-fur.shader.json", noise, queue, new Color(0.55f, 0.62f, 0.72f), new Color(0.22f, 0.25f, 0.34f));

    private static Material Create(string file, Texture noise, int queue, Color root, Color tip)
    {
        // The shader is parsed again for each material, so two materials made here do not share a
        // shader object.
        var shader = ShaderAsset.FromJson(File.ReadAllText(Path.Combine(DemoFiles.Content, "shaders", file)));
        var m = new Material(shader) { Name = shader.Name, RenderQueue = queue };
        m.SetVector("_Color", root.ToVector4());
        m.SetVector("_TipColor", tip.ToVector4());
        m.SetFloat("_FurLength", 0.2f);
        m.SetFloat("_Density", 24f);
        m.SetFloat("_Thickness", 0.5f);
        m.SetVector("_Gravity", new Vector4(0, -1, 0, 0.6f));
        m.SetTexture("_NoiseTex", noise);
        return m;
    }
}
