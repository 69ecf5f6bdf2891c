using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// The colour part of the multi-pass fur: before the opaques, every fur renderer is drawn
/// <see cref="PassSettings.ShellAmount"/> times through its "UniversalForwardFur" pass with the globals
/// "_TOTAL_LAYER" and "_CURRENT_LAYER" set per shell. Where the renderer primes depth, the fur depth is
/// already there and the shells test Equal without writing depth.
/// </summary>
[DisplayTitle("Multi-Pass Fur Forward")]
[Description("Add this Renderer Feature to render fur in Forward path. (currently not rendering to GBuffer in Deferred)")]
[OncePerRenderer]
public sealed class MultiPassFur : RendererFeature
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The fur passes read the renderer's own fields by name, as their contract asks.")]
    public static readonly FieldInfo gBufferFieldInfo =
        typeof(StandardRenderer).GetField("m_GBufferPass", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public PassSettings settings = new();

    public FurRenderPass? m_FurRenderPass;

    public override void Create()
    {
        m_FurRenderPass = new FurRenderPass(settings, settings.filterSettings)
        {
            Event = settings.PassEvent,
        };
    }

    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_FurRenderPass is not null)
        {
            renderer.EnqueuePass(m_FurRenderPass);
        }
    }

    [Serializable]
    public sealed class PassSettings
    {
        [HideInEditor]
        public string passTag = "Fur ForwardLit";

        [Header("Keep It The Same For All")]
        [Range(1, 200)]
        [Tooltip("Controls the number of fur layers. Keep it the same in all Multi-Pass Fur Renderer Features.")]
        public int ShellAmount = 13;

        [Header("Advanced")]
        [HideInEditor]
        [Tooltip("Controls when to enqueue the fur rendering. (Before Rendering Opaques by default)")]
        public RenderPassEvent PassEvent = RenderPassEvent.BeforeOpaques;

        [HideInEditor]
        public FilterSettings filterSettings = new();
    }

    [Serializable]
    public sealed class FilterSettings
    {
        public int LayerMask = -1;

        public string[] PassNames = [.. MultiPassFurShells.PassNames];
    }

    /// <summary>Draws the colour shells; its depth override outlives the camera and is shared by all of them.</summary>
    public sealed class FurRenderPass : RenderPass
    {
        public readonly string m_ProfilerTag;
        public readonly PassSettings settings;
        public readonly List<ShaderTagId> m_ShaderTagIdList = [];
        public FilteringSettings filter;
        public RenderStateBlock m_RenderStateBlock;

        public FurRenderPass(PassSettings settings, FilterSettings filterSettings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            ArgumentNullException.ThrowIfNull(filterSettings);
            m_RenderStateBlock = new RenderStateBlock(RenderStateMask.Nothing);
            m_ProfilerTag = settings.passTag;
            PassName = m_ProfilerTag;
            this.settings = settings;
            filter = MultiPassFurShells.Filter(filterSettings.LayerMask);
            MultiPassFurShells.AddTags(m_ShaderTagIdList, filterSettings.PassNames);
        }

        [SuppressMessage("ApiDesign", "RS0030", Justification = "The fur passes read the renderer's own fields by name, as their contract asks.")]
        public override void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData)
        {
            var camera = renderingData.CameraData;
            var renderer = (StandardRenderer)camera.Renderer;
            var forced = renderer.DepthPrimingMode == DepthPrimingMode.Forced;
            var deferred = gBufferFieldInfo.GetValue(renderer) is not null;

            // The renderer may still decline to prime a camera (a multisampled one that needs normals); the
            // fur depth is then not in the camera depth, and Equal would hide every shell.
            if (forced && camera.IsBaseOrClearsDepth && !deferred && renderer.UsedDepthPriming)
            {
                m_RenderStateBlock.DepthState = new DepthState(false, CompareFunction.Equal);
                m_RenderStateBlock.Mask |= RenderStateMask.Depth;
            }
            else if (m_RenderStateBlock.DepthState.CompareFunction == CompareFunction.Equal)
            {
                m_RenderStateBlock.DepthState = new DepthState(true, CompareFunction.LessEqual);
                m_RenderStateBlock.Mask |= RenderStateMask.Depth;
            }
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            MultiPassFurShells.Draw(context, ref renderingData, m_ProfilerTag, m_ShaderTagIdList[0], settings.ShellAmount, ref filter, ref m_RenderStateBlock);
        }
    }
}
