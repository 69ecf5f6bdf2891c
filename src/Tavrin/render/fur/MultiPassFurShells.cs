using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tavrin.Engine.Rendering;

/// <summary>What the three multi-pass fur features have in common: their tags, their filter, the shell
/// loop, and the reading of what the renderer has queued so far.</summary>
internal static class MultiPassFurShells
{
    public static readonly string[] PassNames =
        ["UniversalForwardFur", "DepthOnlyFur", "DepthNormalsFur", "ShadowCasterFur", "UniversalGBufferFur"];

    private static readonly int TotalLayerId = ShaderGlobals.PropertyToId("_TOTAL_LAYER");
    private static readonly int CurrentLayerId = ShaderGlobals.PropertyToId("_CURRENT_LAYER");

    /// <summary>Queues 2000 to 3000 whatever the settings say; every rendering layer.</summary>
    public static FilteringSettings Filter(int layerMask) =>
        new(new RenderQueueRange(2000, 3000), layerMask, uint.MaxValue) { ExcludeMotionVectorObjects = false };

    public static void AddTags(List<ShaderTagId> tags, string[]? names)
    {
        if (names is null)
        {
            return;
        }

        foreach (var name in names)
        {
            tags.Add(new ShaderTagId(name));
        }
    }

    /// <summary>One draw over all fur objects per shell, each after its "_CURRENT_LAYER" reached the context.</summary>
    public static void Draw(RenderContext context, ref RenderingData renderingData, string profilerTag, ShaderTagId tag, int shells, ref FilteringSettings filter, ref RenderStateBlock block)
    {
        ArgumentNullException.ThrowIfNull(context);
        var cmd = CommandBufferPool.Get(profilerTag);
        try
        {
            var drawing = RenderPass.CreateDrawingSettings(tag, ref renderingData, renderingData.CameraData.DefaultOpaqueSortFlags);
            cmd.SetGlobalFloat(TotalLayerId, shells);
            for (var i = 0; i < shells; i++)
            {
                cmd.SetGlobalFloat(CurrentLayerId, i);
                context.ExecuteCommandBuffer(cmd);
                cmd.Clear();
                context.DrawRenderers(renderingData.CullResults, ref drawing, ref filter, ref block);
            }
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    /// <summary>Whether the renderer lists an active feature named "DecalRendererFeature".</summary>
    public static bool HasActiveDecalFeature(List<RendererFeature> features)
    {
        for (var i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (f.IsActive && string.Equals(f.Name, DecalRendererFeature.FeatureName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "The fur passes read the renderer's own fields by name, as their contract asks.")]
    public static bool IsDeferred(FieldInfo gBuffer, CameraRenderer renderer) => gBuffer.GetValue(renderer) is not null;

    /// <summary>
    /// The renderer's camera depth target where it primes depth for this camera, else "_CameraDepthTexture"
    /// (also when priming is forced but the renderer declines it for this camera).
    /// </summary>
    public static RenderTargetId DepthTarget(ref RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        var renderer = (StandardRenderer)camera.Renderer;
        return renderer.DepthPrimingMode != DepthPrimingMode.Forced || !camera.IsBaseOrClearsDepth || !renderer.UsedDepthPriming
            ? RenderTargetId.FromId(StandardRenderer.CameraDepthTextureId)
            : renderer.CameraDepthTarget;
    }
}
