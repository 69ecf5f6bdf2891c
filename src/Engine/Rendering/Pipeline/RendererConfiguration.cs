using System.Text.Json;

namespace Tavrin.Engine.Rendering;

/// <summary>One feature a renderer lists: the feature's type name, its name, whether it is active, and its stored fields.</summary>
public sealed record FeatureEntry(string TypeName, string Name, bool Active, JsonElement? Settings);

/// <summary>What a renderer is made of: its options and its features in order.</summary>
public sealed class RendererConfiguration : EngineObject
{
    public RendererConfiguration() => Name = "Standard Renderer";

    public DepthPrimingMode DepthPrimingMode { get; init; } = DepthPrimingMode.Disabled;

    public RenderingPath RenderingPath { get; init; } = RenderingPath.Forward;

    public bool RequiresDepthTexture { get; init; }

    public List<FeatureEntry> Features { get; init; } = [];
}
