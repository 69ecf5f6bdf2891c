/*
 * Decides for each AddRenderPasses call whether fur has to appear in the normals texture, and
 * queues its pass only then. The decision rests on renderer state read through reflection: the
 * G-buffer pass, the passes queued so far and the feature list. The queued pass picks its targets
 * in OnCameraSetup and leaves the shell loop to MultiPassFurShells.Draw. Since only passes already
 * in the queue are inspected, the place of this feature among the others affects the result.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// The depth-normals part of the multi-pass fur: after the pre-passes, the same shells are drawn
/// through their "DepthNormalsFur" pass into "_CameraNormalsTexture" and the camera's depth, for cameras
/// that need normals (an earlier reader of normals, or decals on the D-buffer). Never on the deferred path.
/// </summary>
[DisplayTitle("Multi-Pass Fur DepthNormals")]
[Description("Add this Renderer Feature to automatically support DepthNormalPrepass for Multi-Pass Fur.")]
[OncePerRenderer]
public sealed class MultiPassFurDepthNormals : RendererFeature
{
    /// <summary>
    /// Both flags are needed: without either one, GetField would not find a private instance field
    /// and would return null.
    /// </summary>
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "The fur passes read the renderer's own fields by name, as their contract asks.")]
    public static readonly FieldInfo gBufferFieldInfo = typeof(StandardRenderer).GetField("m_GBufferPass", Private)!;
    /// <summary>
    /// Looked up on CameraRenderer itself, since reflection on a derived type does not return
    /// private fields of its base. The name must match exactly, or the field info is null and the
    /// GetValue call in AddRenderPasses throws.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The fur passes read the renderer's own fields by name, as their contract asks.")]
    public static readonly FieldInfo activeRenderPassQueueFieldInfo = typeof(CameraRenderer).GetField("m_ActiveRenderPassQueue", Private)!;
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The fur passes read the renderer's own fields by name, as their contract asks.")]
    public static readonly FieldInfo activeRendererFeatureFieldInfo = typeof(CameraRenderer).GetField("m_RendererFeatures", Private)!;

    public PassSettings settings = new();

    public FurRenderPass? m_FurRenderPass;

    /// <summary>The decal technique in use; the same members and values as <see cref="MultiPassFurDepth.DecalMode"/>.</summary>
    public enum DecalMode
    {
        [DisplayTitle("None")]
        Invalid = 0,
        Automatic = 1,
        [DisplayTitle("DBuffer")]
        DBuffer = 2,
        ScreenSpace = 3,
    }

    /// <summary>What the automatic decal technique picks here: the D-buffer, except on WebGL and mobile shader APIs.</summary>
    public bool IsAutomaticDBuffer() =>
        Application.Platform != RuntimePlatform.WebGLPlayer && !Graphics.HasShaderDefine(ShaderDefine.SHADER_API_MOBILE);

    public override void Create()
    {
        m_FurRenderPass = new FurRenderPass(settings, settings.filterSettings)
        {
            Event = settings.PassEvent,
        };
    }

    /// <summary>
    /// Queues the pass when the renderer is not deferred and normals are wanted, either by a pass
    /// already queued or by decals on the D-buffer. The renderer must be a StandardRenderer,
    /// because the G-buffer field belongs to that type and reading it from another object throws.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "The fur passes read the renderer's own fields by name, as their contract asks.")]
    public override void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var deferred = MultiPassFurShells.IsDeferred(gBufferFieldInfo, renderer);
        var needsNormals = false;
        var queue = (List<RenderPass>)activeRenderPassQueueFieldInfo.GetValue(renderer)!;
        for (var i = 0; i < queue.Count; i++)
        {
            // Input is a set of flags, so the Normal bit is masked out; a pass asking for both
            // depth and normals counts too.
            needsNormals |= (queue[i].Input & PassInput.Normal) != 0;
        }

        // Automatic on WebGL gives false, leaving only the queue scan to ask for normals; on a
        // platform without the mobile define it gives true.
        var decalDBuffer = settings.decalMode == DecalMode.DBuffer || (settings.decalMode == DecalMode.Automatic && IsAutomaticDBuffer());
        // The chosen technique alone is not enough: an active decal feature must also be in the
        // renderer's list.
        if (decalDBuffer && MultiPassFurShells.HasActiveDecalFeature((List<RendererFeature>)activeRendererFeatureFieldInfo.GetValue(renderer)!))
        {
            needsNormals = true;
        }

        if (!deferred && needsNormals && m_FurRenderPass is not null)
        {
            renderer.EnqueuePass(m_FurRenderPass);
        }
    }

    [Serializable]
    public sealed class PassSettings
    {
        [HideInEditor]
        public string passTag = "Fur DepthNormals";

        /// <summary>
        /// Read at each draw: 13 gives "_TOTAL_LAYER" 13 and "_CURRENT_LAYER" 0 to 12. A count that
        /// differs from the colour pass would put these shells' depth out of step with the colour
        /// shells, which may test for equal depth.
        /// </summary>
        [Header("Keep It The Same For All")]
        [Range(1, 200)]
        [Tooltip("Controls the number of fur layers. Keep it the same in all Multi-Pass Fur Renderer Features.")]
        public int ShellAmount = 13;

        /// <summary>
        /// With the default, Invalid, decals are not a reason to draw normals, even if a decal
        /// feature is active.
        /// </summary>
        [Header("Advanced")]
        [Tooltip("Please specify the current Decal Technique if enabling Decal Renderer Feature. Has no effect when Decal is disabled.")]
        public DecalMode decalMode = DecalMode.Invalid;

        [HideInEditor]
        [Tooltip("Controls when to enqueue the fur DepthNormalPrepass rendering. (After Rendering Pre Passes by default)")]
        public RenderPassEvent PassEvent = RenderPassEvent.AfterPrePasses;

        [HideInEditor]
        public FilterSettings filterSettings = new();
    }

    [Serializable]
    public sealed class FilterSettings
    {
        public int LayerMask = -1;

        /// <summary>
        /// A copy of the shared names, so editing it leaves the other features alone. Execute uses
        /// index 2, "DepthNormalsFur", so the list needs at least three entries in this order.
        /// </summary>
        public string[] PassNames = [.. MultiPassFurShells.PassNames];
    }

    /// <summary>
    /// Draws the shells' normals and depth. It declares the normals input so that the renderer makes
    /// "_CameraNormalsTexture" for the camera also when only the decal technique asked for normals.
    /// </summary>
    public sealed class FurRenderPass : RenderPass
    {
        private static readonly RenderTargetId Normals = RenderTargetId.FromId(StandardRenderer.CameraNormalsTextureId);

        public readonly string m_ProfilerTag;
        public readonly PassSettings settings;
        public readonly List<ShaderTagId> m_ShaderTagIdList = [];
        public FilteringSettings filter;
        /// <summary>
        /// An empty mask, so the draw overrides no render state. It is not readonly because Draw
        /// takes it by ref.
        /// </summary>
        private RenderStateBlock noOverride = new(RenderStateMask.Nothing);

        public FurRenderPass(PassSettings settings, FilterSettings filterSettings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            ArgumentNullException.ThrowIfNull(filterSettings);
            m_ProfilerTag = settings.passTag;
            PassName = m_ProfilerTag;
            this.settings = settings;
            filter = MultiPassFurShells.Filter(filterSettings.LayerMask);
            MultiPassFurShells.AddTags(m_ShaderTagIdList, filterSettings.PassNames);
            ConfigureInput(PassInput.Normal);
        }

        /// <summary>
        /// The depth target is chosen anew at each setup, as it depends on whether the renderer
        /// primed depth for this camera; the normals target stays the same.
        /// </summary>
        public override void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData) =>
            ConfigureTarget(Normals, MultiPassFurShells.DepthTarget(ref renderingData));

        public override void Execute(RenderContext context, ref RenderingData renderingData) =>
            MultiPassFurShells.Draw(context, ref renderingData, m_ProfilerTag, m_ShaderTagIdList[2], settings.ShellAmount, ref filter, ref noOverride);
    }
}
