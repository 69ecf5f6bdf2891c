namespace Tavrin.Engine.Rendering;

/// <summary>
/// The decal entry of a renderer configuration. This engine projects no decals yet; the entry is
/// listed so that features which draw differently beside decals (into the D-buffer's depth and
/// normals) can find it by its name, "DecalRendererFeature", and see whether it is active. It
/// enqueues nothing.
/// </summary>
[OncePerRenderer]
public sealed class DecalRendererFeature : RendererFeature
{
    public const string FeatureName = "DecalRendererFeature";

    public DecalRendererFeature()
    {
        Name = FeatureName;
    }

    public override void Create()
    {
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
    }
}
