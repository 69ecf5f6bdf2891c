/*
 * Draws fur as a stack of shells over one set of renderers, with a global shader float telling the
 * shells apart. Create builds the render pass from the settings, and each AddRenderPasses call
 * queues that same pass object. Execute then draws the base shell and loops over the rest. The
 * tag, event, filter and pass names are copied while the pass is built, so edits to them wait for
 * the next Create, whereas the layer count is read at draw time.
 */
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// Shell fur in one pass: after the skybox, every fur renderer is drawn once through its
/// "FurRendererBase" pass and then <see cref="PassSettings.PassLayerNum"/> − 1 times through its
/// "FurRendererLayer" pass, with the global "_FUR_OFFSET" set to each shell's fraction k / N.
/// </summary>
public sealed class FurRenderFeature : RendererFeature
{
    /// <summary>The feature created last; nothing in the module reads it.</summary>
    public static FurRenderFeature? instance;

    public PassSettings settings = new();

    public FurRenderPass? m_ScriptablePass;

    public override void Create()
    {
        instance = this;
        m_ScriptablePass = new FurRenderPass(settings, this, settings.filterSettings)
        {
            Event = settings.PassEvent,
        };
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // Without a pass from Create nothing is queued, and the fur is simply not drawn.
        if (m_ScriptablePass is not null)
        {
            renderer.EnqueuePass(m_ScriptablePass);
        }
    }

    [Serializable]
    public sealed class PassSettings
    {
        public string passTag = "FurRenderer";

        [Header("Settings")]
        public bool ShouldRender = true;

        [Range(1, 200)]
        [Tooltip("Set Layer Num")]
        public int PassLayerNum = 20;

        /// <summary>
        /// Both queue bounds go into the filter when the pass is built; by default it covers queues
        /// 2000 to 5000.
        /// </summary>
        [Range(1000, 5000)]
        public int QueueMin = 2000;

        [Range(1000, 5000)]
        public int QueueMax = 5000;

        public RenderPassEvent PassEvent = RenderPassEvent.AfterSkybox;

        public FilterSettings filterSettings = new();
    }

    [Serializable]
    public sealed class FilterSettings
    {
        public RenderQueueType RenderQueueType = RenderQueueType.Opaque;

        /// <summary>
        /// -1 has all bits set, so by default no layer is filtered out.
        /// </summary>
        public int LayerMask = -1;

        /// <summary>
        /// The order matters: Execute takes entry 0 for the base draw and entry 1 for the shells
        /// above it. Null or fewer than two names means no fur is drawn.
        /// </summary>
        public string[] PassNames = ["FurRendererBase", "FurRendererLayer"];
    }

    /// <summary>Draws the shells; the settings are the feature's own object, so the layer count is read live.</summary>
    public sealed class FurRenderPass : RenderPass
    {
        private static readonly int FurOffsetId = ShaderGlobals.PropertyToId("_FUR_OFFSET");

        public readonly string m_ProfilerTag;
        public readonly RenderQueueType renderQueueType;
        public readonly PassSettings settings;
        public readonly FurRenderFeature furRenderFeature;
        public readonly List<ShaderTagId> m_ShaderTagIdList = [];
        public readonly ShaderTagId shadowCasterSTI;
        /// <summary>
        /// Not readonly, because Execute hands it to DrawRenderers by ref.
        /// </summary>
        public FilteringSettings filter;

        public FurRenderPass(PassSettings settings, FurRenderFeature feature, FilterSettings filterSettings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            ArgumentNullException.ThrowIfNull(filterSettings);
            shadowCasterSTI = new ShaderTagId("ShadowCaster");
            m_ProfilerTag = settings.passTag;
            PassName = m_ProfilerTag;
            this.settings = settings;
            renderQueueType = filterSettings.RenderQueueType;
            furRenderFeature = feature;
            filter = new FilteringSettings(new RenderQueueRange(settings.QueueMin, settings.QueueMax), filterSettings.LayerMask, uint.MaxValue)
            {
                ExcludeMotionVectorObjects = false,
            };
            if (filterSettings.PassNames is { } names)
            {
                foreach (var name in names)
                {
                    m_ShaderTagIdList.Add(new ShaderTagId(name));
                }
            }
        }

        /// <summary>Kept as set; the shells draw with their own materials.</summary>
        public Material? overrideMaterial { get; set; }

        /// <summary>Kept as set; the shells draw with their own materials.</summary>
        public int overrideMaterialPassIndex { get; set; }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            var cmd = CommandBufferPool.Get(m_ProfilerTag);
            try
            {
                // Entries 0 and 1 are both indexed below, so a shorter list ends here; the finally
                // block still releases the buffer.
                if (m_ShaderTagIdList.Count < 2)
                {
                    return;
                }

                var sorting = renderingData.CameraData.DefaultOpaqueSortFlags;
                var baseDrawing = CreateDrawingSettings(m_ShaderTagIdList[0], ref renderingData, sorting);
                var layerDrawing = CreateDrawingSettings(m_ShaderTagIdList[1], ref renderingData, sorting);
                var layers = settings.PassLayerNum;

                cmd.Clear();
                // The base shell has offset 0. The buffer is executed before the draw is issued,
                // so the draw sees this value and not one left by an earlier shell.
                cmd.SetGlobalFloat(FurOffsetId, 0f);
                context.ExecuteCommandBuffer(cmd);
                context.DrawRenderers(renderingData.CullResults, ref baseDrawing, ref filter);

                // With 20 layers the step is 0.05 and k runs from 1 to 19, giving offsets 0.05 to
                // 0.95, so 1 is not reached. With 1 layer the loop is skipped and only the base is
                // drawn.
                var step = 1f / layers;
                for (var k = 1; k < settings.PassLayerNum; k++)
                {
                    // Emptied first so that the reused buffer carries only this shell's offset and
                    // does not grow with each turn.
                    cmd.Clear();
                    cmd.SetGlobalFloat(FurOffsetId, step * k);
                    context.ExecuteCommandBuffer(cmd);
                    context.DrawRenderers(renderingData.CullResults, ref layerDrawing, ref filter);
                }
            }
            finally
            {
                CommandBufferPool.Release(cmd);
            }
        }
    }
}
