using System.Text.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>A renderer configuration as stored: its options and its features in order.</summary>
public sealed class RendererConfigurationFile
{
    public string? name;

    /// <summary>A path name or its number.</summary>
    public JsonElement? renderingPath;

    /// <summary>A mode name or its number.</summary>
    public JsonElement? depthPriming;

    public bool requiresDepthTexture;
    public List<RendererFeatureFile?>? features;
}

/// <summary>One listed feature: its type name, its name, whether it is active, and its stored fields.</summary>
public sealed class RendererFeatureFile
{
    public string? type;
    public string? name;
    public bool active = true;
    public JsonElement? settings;
}
