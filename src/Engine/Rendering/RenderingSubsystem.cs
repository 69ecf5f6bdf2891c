using Tavrin.Engine.Rendering.Assets;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Rendering content in packages and scene files (shaders, materials, meshes, textures, renderer configurations),
/// with or without a device, and the engine's own shader code (its part of the lighting include and its lit keyword).
/// </summary>
internal sealed class RenderingSubsystem : IEngineSubsystem
{
    public static readonly RenderingSubsystem Instance = new();

    public void Register()
    {
        RenderAssetLoaders.Register();
        BuiltinLighting.Register();
    }

    public void Reset()
    {
        ShaderGlobals.Reset();
        RenderSettings.Reset();
        LightmapSettings.Reset();
        Graphics.SetDevice(null);
        Graphics.Overrides.Reset();
        ShaderIncludes.Reset();
        BuiltinShaders.ResetRegistrations();
        RenderPipeline.ResetExtensions();
    }
}
