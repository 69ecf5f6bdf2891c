using Tavrin.Engine.Rendering.Assets;

namespace Tavrin.Engine.Rendering;

/// <summary>Rendering content in packages and scene files (shaders, materials, meshes, textures, renderer configurations), with or without a device.</summary>
internal sealed class RenderingSubsystem : IEngineSubsystem
{
    public static readonly RenderingSubsystem Instance = new();

    public void Register() => RenderAssetLoaders.Register();

    public void Reset()
    {
        ShaderGlobals.Reset();
        RenderSettings.Reset();
        LightmapSettings.Reset();
        Graphics.SetDevice(null);
        Graphics.Overrides.Reset();
    }
}
