namespace Tavrin.Engine.Rendering;

/// <summary>Draws the camera's objects of one queue range through the built-in forward tags.</summary>
internal sealed class DrawObjectsPass : RenderPass
{
    private static readonly ShaderTagId ForwardLit = new(BuiltinShaders.ForwardLitTag);
    private static readonly ShaderTagId Unlit = new(BuiltinShaders.UnlitTag);
    private readonly bool opaque;
    private FilteringSettings filter;

    public DrawObjectsPass(bool opaque)
    {
        this.opaque = opaque;
        PassName = opaque ? "DrawOpaqueObjects" : "DrawTransparentObjects";
        Event = opaque ? RenderPassEvent.BeforeOpaques : RenderPassEvent.BeforeTransparents;
        filter = new FilteringSettings(opaque ? RenderQueueRange.Opaque : RenderQueueRange.Transparent);
    }

    /// <summary>The deferred path's G-buffer pass: the opaques, drawn at the G-buffer event.</summary>
    public static DrawObjectsPass GBuffer() => new(true)
    {
        PassName = "GBufferPass",
        Event = RenderPassEvent.BeforeGBuffer,
    };

    /// <summary>Set per camera: with depth priming the opaques test Equal against the primed depth.</summary>
    public RenderStateBlock StateBlock;

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        filter.LayerMask = renderingData.CameraData.Camera.CullingMask;
        var drawing = CreateDrawingSettings(ForwardLit, ref renderingData, opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent);
        drawing.SetShaderPassName(1, Unlit);
        context.DrawRenderers(renderingData.CullResults, ref drawing, ref filter, ref StateBlock);
    }
}

/// <summary>Writes opaque depth (tag "DepthOnly") or view normals and depth (tag "DepthNormals") before the opaques.</summary>
internal sealed class DepthPrepass : RenderPass
{
    private readonly ShaderTagId tag;
    private FilteringSettings filter = new(RenderQueueRange.Opaque);

    public DepthPrepass(bool normals)
    {
        Normals = normals;
        tag = new ShaderTagId(normals ? BuiltinShaders.DepthNormalsTag : BuiltinShaders.DepthOnlyTag);
        PassName = normals ? "DepthNormalsPrepass" : "DepthPrepass";
        Event = RenderPassEvent.BeforePrePasses;
    }

    public bool Normals { get; }

    /// <summary>The colour and depth the pass writes this camera, chosen by the renderer.</summary>
    public RenderTargetId Color { get; set; }

    public RenderTargetId Depth { get; set; }

    public bool ClearTargets { get; set; }

    public override void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData)
    {
        if (Depth.IsNone)
        {
            ConfigureTarget(Color);
        }
        else
        {
            ConfigureTarget(Color, Depth);
        }
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        if (ClearTargets)
        {
            var cmd = CommandBufferPool.Get(PassName);
            cmd.ClearRenderTarget(true, Normals, new Color(0.5f, 0.5f, 1f, 0f));
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        filter.LayerMask = renderingData.CameraData.Camera.CullingMask;
        var drawing = CreateDrawingSettings(tag, ref renderingData, SortingCriteria.CommonOpaque);
        context.DrawRenderers(renderingData.CullResults, ref drawing, ref filter);
    }
}

/// <summary>
/// Copies the primed camera depth into "_CameraDepthTexture" right after the prepass: primed opaques
/// only test depth, so it is final there, and passes that read it from then on see it written.
/// </summary>
internal sealed class CopyDepthPass : RenderPass
{
    public CopyDepthPass()
    {
        Event = RenderPassEvent.AfterPrePasses;
    }

    public RenderTexture? Destination { get; set; }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        var src = context.CameraColor;
        if (src is null || Destination is null)
        {
            return;
        }

        var s = src.GetTarget(context.Device);
        var d = Destination.GetTarget(context.Device);
        context.Device.CopyFramebuffer(s.DrawFbo, new RectInt(0, 0, s.Width, s.Height), d.Fbo, new RectInt(0, 0, d.Width, d.Height), false, true);
    }
}

internal sealed class SkyboxPass : RenderPass
{
    public SkyboxPass()
    {
        Event = RenderPassEvent.BeforeSkybox;
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData) => context.DrawSkybox(renderingData.CameraData.Camera);
}
