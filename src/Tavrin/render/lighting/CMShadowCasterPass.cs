using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>
/// Renders the character shadow map from the matrices <see cref="CMShadowCaster"/> publishes, before the
/// camera sets up its own view, and leaves "_ShadowMapTexture", "_WorldToShadow" and "_ShadowDepthBias"
/// for receiving shaders. Main thread.
/// </summary>
public sealed class CMShadowCasterPass : RenderPass
{
    /// <summary>View of the shadow volume (engine row-vector form); all zero until first written.</summary>
    public static Matrix4x4 shadowViewMatrix;

    /// <summary>Orthographic projection of the volume with clip depth -1..1.</summary>
    public static Matrix4x4 shadowProjectMatrix;

    public static readonly int _WorldToShadow = ShaderGlobals.PropertyToId("_WorldToShadow");
    public static readonly int _ShadowDepthBias = ShaderGlobals.PropertyToId("_ShadowDepthBias");
    public static readonly int shadowMapTexture = ShaderGlobals.PropertyToId("_ShadowMapTexture");
    public static readonly ShaderTagId shaderTagId = new("CMShadowCaster");

    public const string SkippedText = "skipped: the camera sees no renderer, so one white texel that reads unshadowed stands in for the shadow map";

    public string passTag;
    public int mapSize;
    public FilteringSettings filter;
    public float shadowBias;

    public CMShadowCasterPass(string m_tag, Settings m_settings)
    {
        ArgumentNullException.ThrowIfNull(m_settings);
        passTag = m_tag;
        PassName = m_tag;
        mapSize = (int)m_settings.shadowMapSize;
        shadowBias = m_settings.shadowDepthBias;
        filter = FilteringSettings.Default;
        filter.LayerMask = m_settings.layerMask;
        filter.RenderQueueRange = RenderQueueRange.Opaque;
    }

    public void Setup(Settings m_settings)
    {
        ArgumentNullException.ThrowIfNull(m_settings);
        mapSize = (int)m_settings.shadowMapSize;
        shadowBias = m_settings.shadowDepthBias;
        filter.LayerMask = m_settings.layerMask;
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData) => Render(context, ref renderingData);

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(shadowMapTexture);
    }

    private void Render(RenderContext context, ref RenderingData renderingData)
    {
        var drawing = CreateDrawingSettings(shaderTagId, ref renderingData, renderingData.CameraData.DefaultOpaqueSortFlags);
        var cmd = CommandBufferPool.Get(passTag);
        var gpu = Graphics.GetGpuProjectionMatrix(shadowProjectMatrix, false);
        // A camera that sees no renderer has nothing to receive the shadow: the white texel reads as the
        // far plane, unshadowed, so no map is allocated, cleared or drawn for it.
        if (renderingData.CullResults.VisibleRenderers.Count == 0)
        {
            context.RecordSkipped(SkippedText);
            cmd.SetGlobalTexture(shadowMapTexture, Texture2D.WhiteTexture);
            cmd.SetGlobalMatrix(_WorldToShadow, shadowViewMatrix * gpu);
            cmd.SetGlobalFloat(_ShadowDepthBias, shadowBias);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            return;
        }

        var target = RenderTargetId.FromId(shadowMapTexture);
        cmd.GetTemporaryRT(shadowMapTexture, mapSize, mapSize, 32, FilterMode.Bilinear, RenderTextureFormat.RG16);
        cmd.SetRenderTarget(target, LoadAction.DontCare, StoreAction.Store);
        cmd.ClearRenderTarget(true, true, Color.White);
        cmd.SetViewProjectionMatrices(shadowViewMatrix, shadowProjectMatrix);
        // Row-vector form: world-to-shadow = G·V in column form is V·G here.
        cmd.SetGlobalMatrix(_WorldToShadow, shadowViewMatrix * gpu);
        cmd.SetGlobalFloat(_ShadowDepthBias, shadowBias);
        cmd.BeginSample(passTag);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.DrawRenderers(renderingData.CullResults, ref drawing, ref filter);

        cmd.EndSample(passTag);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }

    /// <summary>What the shadow caster component copies into the pass on activation.</summary>
    public sealed class Settings
    {
        public MapSize shadowMapSize = MapSize._512;
        public int layerMask = -1;
        public float shadowDepthBias = 0.001f;
    }
}
