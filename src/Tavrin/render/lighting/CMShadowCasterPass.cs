using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>
/// Renders the character shadow map from the matrices <see cref="CMShadowCaster"/> publishes, before the
/// camera sets up its own view, and leaves "_ShadowMapTexture", "_WorldToShadow" and "_ShadowDepthBias"
/// for receiving shaders. The map is kept until the next camera that needs another one: a later camera
/// of the same frame whose casters, matrices and settings are the same reads it as it is. Main thread.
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

    public const string ReusedText = "skipped: the camera's shadow casters are an earlier camera's of this frame, so it reads that camera's shadow map";

    private readonly List<Tavrin.Engine.Rendering.Renderer> casters = [];
    private readonly List<Tavrin.Engine.Rendering.Renderer> keptCasters = [];
    private RenderTexture? keptMap;
    private int keptFrame = -1;
    private Matrix4x4 keptView;
    private Matrix4x4 keptProjection;
    private int keptSize;
    private float keptBias;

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

    /// <summary>Unbinds the kept map after the camera, as a released temporary would be.</summary>
    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        if (keptMap is not null && ShaderGlobals.GetTexture(shadowMapTexture) == keptMap)
        {
            cmd.SetGlobalTexture(shadowMapTexture, (Texture?)null);
        }
    }

    /// <summary>Returns the kept map to the pool (the switch went off, or the feature is made again or disposed).</summary>
    public void ReleaseMap()
    {
        if (keptMap is not null)
        {
            RenderTexture.ReleaseTemporary(keptMap);
            keptMap = null;
        }

        keptCasters.Clear();
        keptFrame = -1;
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

        CollectCasters(renderingData.CullResults);
        if (CanReuse(context.FrameIndex))
        {
            context.RecordSkipped(ReusedText);
            cmd.SetGlobalTexture(shadowMapTexture, (Texture?)keptMap);
            cmd.SetGlobalMatrix(_WorldToShadow, shadowViewMatrix * gpu);
            cmd.SetGlobalFloat(_ShadowDepthBias, shadowBias);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            return;
        }

        // Returned before it is taken again, so the pool hands back the same texture.
        ReleaseMap();
        var map = RenderTexture.GetTemporary(new RenderTextureDescriptor(mapSize, mapSize, RenderTextureFormat.RG16, 32));
        map.FilterMode = FilterMode.Bilinear;
        Keep(map, context.FrameIndex);
        cmd.SetGlobalTexture(shadowMapTexture, (Texture)map);
        cmd.SetRenderTarget(RenderTargetId.FromTexture(map), LoadAction.DontCare, StoreAction.Store);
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

    // The renderers the draw below takes: seen by the camera, accepted by the filter, with a caster pass.
    private void CollectCasters(CullingResults cull)
    {
        casters.Clear();
        var visible = cull.VisibleRenderers;
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            if (!filter.Accepts(r) || r is not MeshRenderer { Mesh: { IsDisposed: false } })
            {
                continue;
            }

            foreach (var m in r.SharedMaterials)
            {
                if (m is not null && filter.RenderQueueRange.Contains(m.RenderQueue) && m.Shader.FindPassIndex(shaderTagId) >= 0)
                {
                    casters.Add(r);
                    break;
                }
            }
        }
    }

    private bool CanReuse(int frame)
    {
        if (keptMap is null || keptFrame != frame || keptSize != mapSize || keptBias != shadowBias
            || keptView != shadowViewMatrix || keptProjection != shadowProjectMatrix || keptCasters.Count != casters.Count)
        {
            return false;
        }

        for (var i = 0; i < casters.Count; i++)
        {
            if (!ReferenceEquals(casters[i], keptCasters[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void Keep(RenderTexture map, int frame)
    {
        keptMap = map;
        keptFrame = frame;
        keptSize = mapSize;
        keptBias = shadowBias;
        keptView = shadowViewMatrix;
        keptProjection = shadowProjectMatrix;
        keptCasters.Clear();
        keptCasters.AddRange(casters);
    }

    /// <summary>What the shadow caster component copies into the pass on activation.</summary>
    public sealed class Settings
    {
        public MapSize shadowMapSize = MapSize._512;
        public int layerMask = -1;
        public float shadowDepthBias = 0.001f;
    }
}
