using System.Text.Json;

namespace Tavrin.Engine.Rendering;

/// <summary>One feature a renderer lists: the feature's type name, its name, whether it is active, and its stored fields.</summary>
public sealed record FeatureEntry(string TypeName, string Name, bool Active, JsonElement? Settings);

/// <summary>What a renderer is made of: its options and its features in order.</summary>
public sealed class RendererConfiguration : EngineObject, Engine.Assets.IReloadable
{
    private DepthPrimingMode depthPrimingMode = DepthPrimingMode.Disabled;
    private RenderingPath renderingPath = RenderingPath.Forward;
    private bool requiresDepthTexture;
    private List<FeatureEntry> features = [];

    public RendererConfiguration() => Name = "Standard Renderer";

    public DepthPrimingMode DepthPrimingMode { get => depthPrimingMode; init => depthPrimingMode = value; }

    public RenderingPath RenderingPath { get => renderingPath; init => renderingPath = value; }

    public bool RequiresDepthTexture { get => requiresDepthTexture; init => requiresDepthTexture = value; }

    public List<FeatureEntry> Features { get => features; init => features = value; }

    /// <summary>Changes each time the configuration takes a new version in place.</summary>
    public int Version { get; private set; }

    void Engine.Assets.IReloadable.ReloadFrom(EngineObject fresh)
    {
        var source = (RendererConfiguration)fresh;
        Name = source.Name;
        depthPrimingMode = source.depthPrimingMode;
        renderingPath = source.renderingPath;
        requiresDepthTexture = source.requiresDepthTexture;
        features = source.features;
        Version++;
    }
}
