using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// The forward renderer. Per camera: features enqueue their passes, the renderer adds what they and
/// the camera need (depth or depth-normals prepass, opaques, skybox, transparents), sorts by event
/// (stable), runs every pass's setup, executes the passes and runs every pass's cleanup.
/// With depth priming the prepass writes the camera depth target and opaques draw with depth test
/// Equal and no depth writes. The private field "m_GBufferPass" holds the G-buffer pass while the
/// deferred path is chosen and is empty on the forward path. The deferred path draws the opaques in that
/// pass at the G-buffer event and never primes depth; there are no separate G-buffer targets, so the
/// objects are lit in their own forward pass and the image matches the forward path's.
/// </summary>
public sealed class StandardRenderer : CameraRenderer
{
    public static readonly int CameraDepthTextureId = ShaderGlobals.PropertyToId("_CameraDepthTexture");
    public static readonly int CameraNormalsTextureId = ShaderGlobals.PropertyToId("_CameraNormalsTexture");

    private static readonly int MainLightDirectionId = ShaderGlobals.PropertyToId("_MainLightDirection");
    private static readonly int MainLightColorId = ShaderGlobals.PropertyToId("_MainLightColor");
    private static readonly int AmbientColorId = ShaderGlobals.PropertyToId("_AmbientColor");
    private static readonly int LightCountId = ShaderGlobals.PropertyToId("_AdditionalLightCount");
    private static readonly int LightPositionId = ShaderGlobals.PropertyToId("_AdditionalLightPosition");
    private static readonly int LightColorId = ShaderGlobals.PropertyToId("_AdditionalLightColor");
    private static readonly int LightSpotId = ShaderGlobals.PropertyToId("_AdditionalLightSpot");
    private static readonly int LightCookieRightId = ShaderGlobals.PropertyToId("_AdditionalLightCookieRight");
    private static readonly int LightCookieUpId = ShaderGlobals.PropertyToId("_AdditionalLightCookieUp");
    private static readonly int[] LightCookieIds =
    [
        ShaderGlobals.PropertyToId("_AdditionalLightCookie0"),
        ShaderGlobals.PropertyToId("_AdditionalLightCookie1"),
        ShaderGlobals.PropertyToId("_AdditionalLightCookie2"),
        ShaderGlobals.PropertyToId("_AdditionalLightCookie3"),
    ];

    private static readonly int ScreenParamsId = ShaderGlobals.PropertyToId("_ScreenParams");
    private static readonly int TimeId = ShaderGlobals.PropertyToId("_Time");

    // Read by features through reflection; set while the deferred path is chosen.
    private RenderPass? m_GBufferPass;

    private readonly DrawObjectsPass opaques = new(true);
    private readonly DrawObjectsPass gBuffer = DrawObjectsPass.GBuffer();
    private readonly DrawObjectsPass transparents = new(false);
    private readonly SkyboxPass skybox = new();
    private readonly DepthPrepass depthPrepass = new(false);
    private readonly DepthPrepass depthNormalsPrepass = new(true);
    private readonly CopyDepthPass copyDepth = new();
    private readonly Vector4[] lightPositions = new Vector4[4];
    private readonly Vector4[] lightColors = new Vector4[4];
    private readonly Vector4[] lightSpots = new Vector4[4];
    private readonly Vector4[] lightCookieRights = new Vector4[4];
    private readonly Vector4[] lightCookieUps = new Vector4[4];

    public StandardRenderer(string name = "Standard Renderer")
    {
        Name = name;
    }

    public string Name { get; }

    public DepthPrimingMode DepthPrimingMode { get; set; } = DepthPrimingMode.Disabled;

    public RenderingPath RenderingPath
    {
        get => m_GBufferPass is null ? RenderingPath.Forward : RenderingPath.Deferred;
        set => m_GBufferPass = value == RenderingPath.Deferred ? gBuffer : null;
    }

    /// <summary>Every camera of this renderer gets "_CameraDepthTexture".</summary>
    public bool RequiresDepthTexture { get; set; }

    public bool IsDeferred => m_GBufferPass is not null;

    /// <summary>Whether the camera being rendered primes depth (decided before its passes' setup), afterwards the last one's.</summary>
    public bool UsedDepthPriming { get; private set; }

    internal override void RenderCamera(RenderContext context, ref RenderingData data)
    {
        var queue = Queue;
        queue.Clear();
        for (var i = 0; i < Features.Count; i++)
        {
            var feature = Features[i];
            if (!feature.IsActive)
            {
                continue;
            }

            try
            {
                feature.AddRenderPasses(this, ref data);
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
        }

        var cam = data.CameraData;
        var needsDepth = cam.RequiresDepthTexture || RequiresDepthTexture || (cam.PostProcessEnabled && cam.PostProcessingRequiresDepthTexture);
        var needsNormals = cam.RequiresNormalsTexture;
        foreach (var p in queue)
        {
            needsDepth |= (p.Input & PassInput.Depth) != 0;
            needsNormals |= (p.Input & PassInput.Normal) != 0;
        }

        // A multisampled camera depth cannot be paired with the single-sampled normals target, so such a
        // camera renders depth and normals in a prepass of their own and draws its opaques unprimed.
        var size = cam.CameraTargetDescriptor;
        var priming = !IsDeferred
            && cam.IsBaseOrClearsDepth
            && (!needsNormals || size.MsaaSamples <= 1)
            && (DepthPrimingMode == DepthPrimingMode.Forced || (DepthPrimingMode == DepthPrimingMode.Auto && (needsDepth || needsNormals)));
        UsedDepthPriming = priming;
        if (needsDepth || needsNormals)
        {
            AllocateTemporary(context, CameraDepthTextureId, new RenderTextureDescriptor(size.Width, size.Height, RenderTextureFormat.Depth, 24));
        }

        if (needsNormals)
        {
            AllocateTemporary(context, CameraNormalsTextureId, new RenderTextureDescriptor(size.Width, size.Height, RenderTextureFormat.ARGB32));
            depthNormalsPrepass.Color = RenderTargetId.FromId(CameraNormalsTextureId);
            depthNormalsPrepass.Depth = priming ? CameraDepthTarget : RenderTargetId.FromId(CameraDepthTextureId);
            depthNormalsPrepass.ClearTargets = true;
            queue.Add(depthNormalsPrepass);
        }
        else if (needsDepth || priming)
        {
            depthPrepass.Color = priming ? CameraDepthTarget : RenderTargetId.FromId(CameraDepthTextureId);
            depthPrepass.Depth = RenderTargetId.None;
            depthPrepass.ClearTargets = !priming;
            queue.Add(depthPrepass);
        }

        var copyPrimedDepth = priming && (needsDepth || needsNormals);
        if (copyPrimedDepth)
        {
            // The primed depth is copied out of the camera target, which the window cannot stand in for.
            context.RequireCameraTexture();
            copyDepth.Destination = context.GetTemporaryTexture(CameraDepthTextureId);
        }

        opaques.StateBlock = priming
            ? new RenderStateBlock(RenderStateMask.Depth) { DepthState = new DepthState(false, CompareFunction.Equal) }
            : new RenderStateBlock(RenderStateMask.Nothing);
        queue.Add(m_GBufferPass ?? opaques);
        if (cam.RenderType == CameraRenderType.Base && cam.Camera.ClearFlags == CameraClearFlags.Skybox)
        {
            queue.Add(skybox);
        }

        queue.Add(transparents);
        var extensions = RenderPipeline.Extensions;
        for (var i = 0; i < extensions.Count; i++)
        {
            if (extensions[i].PassFor(cam.Camera) is { } pass)
            {
                queue.Add(pass);
            }
        }

        SortStable(queue);

        var cmd = CommandBufferPool.Get("Camera Setup");
        try
        {
            RunPasses(context, ref data, cmd, copyPrimedDepth);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
            ReleaseTemporary(context, CameraNormalsTextureId);
            ReleaseTemporary(context, CameraDepthTextureId);
        }
    }

    private void RunPasses(RenderContext context, ref RenderingData data, CommandBuffer cmd, bool copyPrimedDepth)
    {
        var queue = Queue;
        foreach (var p in queue)
        {
            p.ResetTarget();
            try
            {
                p.OnCameraSetup(cmd, ref data);
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
        }

        // Placed once the passes have chosen their targets.
        if (copyPrimedDepth)
        {
            queue.Insert(CopyDepthIndex(queue), copyDepth);
        }

        foreach (var p in queue)
        {
            if (p.NeedsCameraTexture())
            {
                context.RequireCameraTexture();
                break;
            }
        }

        ExecuteLogged(context, cmd);
        cmd.Clear();

        var recorder = context.Recorder;
        var cameraReady = false;
        foreach (var p in queue)
        {
            if (!cameraReady && p.Event >= RenderPassEvent.BeforePrePasses)
            {
                SetupCamera(context, ref data);
                cameraReady = true;
            }

            recorder?.BeginPass(p);
            try
            {
                if (p.HasConfiguredTarget)
                {
                    context.BindTargets(p.ColorTarget, p.DepthTarget);
                }
                else
                {
                    context.BindTargets(RenderTargetId.CameraColor, RenderTargetId.None);
                }

                context.CurrentPass = p;
                p.Execute(context, ref data);
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
            finally
            {
                context.CurrentPass = null;
            }

            recorder?.EndPass();
        }

        if (!cameraReady)
        {
            SetupCamera(context, ref data);
        }

        foreach (var p in queue)
        {
            try
            {
                p.OnCameraCleanup(cmd);
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
        }

        ExecuteLogged(context, cmd);
    }

    // What setup and cleanup queued runs apart from the passes: a bad command costs only its own buffer.
    private static void ExecuteLogged(RenderContext context, CommandBuffer cmd)
    {
        try
        {
            context.ExecuteCommandBuffer(cmd);
        }
        catch (Exception e)
        {
            ConsoleLog.LogException(e);
        }
    }

    private static void AllocateTemporary(RenderContext context, int id, RenderTextureDescriptor descriptor)
    {
        var cmd = CommandBufferPool.Get();
        cmd.GetTemporaryRT(id, descriptor);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private static void ReleaseTemporary(RenderContext context, int id)
    {
        if (context.GetTemporaryTexture(id) is null)
        {
            return;
        }

        var cmd = CommandBufferPool.Get();
        cmd.ReleaseTemporaryRT(id);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// Where the primed depth is copied, at its event: after the passes of that event that add to the camera
    /// depth (fur shells drawn after the prepass), before the first one that reads "_CameraDepthTexture" or
    /// draws into it (which the copy would overwrite), and before any later pass.
    /// </summary>
    private static int CopyDepthIndex(List<RenderPass> queue)
    {
        var texture = RenderTargetId.FromId(CameraDepthTextureId);
        var i = 0;
        while (i < queue.Count)
        {
            var p = queue[i];
            var beforeCopy = p.Event < RenderPassEvent.AfterPrePasses
                || (p.Event == RenderPassEvent.AfterPrePasses
                    && (p.Input & PassInput.Depth) == 0
                    && p.ColorTarget != texture
                    && p.DepthTarget != texture);
            if (!beforeCopy)
            {
                break;
            }

            i++;
        }

        return i;
    }

    /// <summary>Insertion sort: stable, allocation free, and the queue is short.</summary>
    private static void SortStable(List<RenderPass> queue)
    {
        for (var i = 1; i < queue.Count; i++)
        {
            var p = queue[i];
            var j = i - 1;
            while (j >= 0 && queue[j].Event > p.Event)
            {
                queue[j + 1] = queue[j];
                j--;
            }

            queue[j + 1] = p;
        }
    }

    /// <summary>The camera's own matrices, lights and clear; passes before the pre-passes run before this.</summary>
    private void SetupCamera(RenderContext context, ref RenderingData data)
    {
        var cam = data.CameraData;
        RenderContext.SetViewProjection(cam.ViewMatrix, cam.ProjectionMatrix);
        var d = cam.CameraTargetDescriptor;
        ShaderGlobals.SetVector(ScreenParamsId, new Vector4(d.Width, d.Height, 1f + (1f / d.Width), 1f + (1f / d.Height)));
        var t = Time.TimeSinceStart;
        ShaderGlobals.SetVector(TimeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
        SetupLights();
        context.BindTargets(RenderTargetId.CameraColor, RenderTargetId.None);
        var camera = cam.Camera;
        if (cam.RenderType == CameraRenderType.Base)
        {
            var color = camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            var depth = camera.ClearFlags != CameraClearFlags.Nothing;
            context.ClearBound(color, depth, camera.BackgroundColor.ToVector4(), 1f);
            context.Recorder?.Command(RecordText.Clear("clear camera", color, depth));
        }
        else if (cam.ClearDepth)
        {
            context.ClearBound(false, true, Vector4.Zero, 1f);
            context.Recorder?.Command("clear camera depth");
        }
    }

    private void SetupLights()
    {
        Light? main = null;
        var count = 0;
        foreach (var l in Light.Registered)
        {
            if (!l.IsActiveAndEnabled)
            {
                continue;
            }

            if (l.Type == LightType.Directional)
            {
                if (main is null || l.Intensity > main.Intensity)
                {
                    main = l;
                }

                continue;
            }

            if (count >= lightPositions.Length)
            {
                continue;
            }

            var c = l.Color;
            var pos = l.Transform.Position;
            lightPositions[count] = new Vector4(pos, l.Range);
            var inner = l.Type == LightType.Spot ? MathF.Cos(l.InnerSpotAngle * MathF.PI / 360f) : 0f;
            lightColors[count] = new Vector4(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, inner);
            lightSpots[count] = l.Type == LightType.Spot
                ? new Vector4(l.Transform.Forward, MathF.Cos(l.SpotAngle * MathF.PI / 360f))
                : Vector4.Zero;
            SetupCookie(count, l);
            count++;
        }

        for (var i = count; i < LightCookieIds.Length; i++)
        {
            lightCookieRights[i] = Vector4.Zero;
            ShaderGlobals.SetTexture(LightCookieIds[i], null);
        }

        if (main is not null)
        {
            var toLight = -main.Transform.Forward;
            ShaderGlobals.SetVector(MainLightDirectionId, new Vector4(toLight, 0));
            var c = main.Color;
            ShaderGlobals.SetVector(MainLightColorId, new Vector4(c.R * main.Intensity, c.G * main.Intensity, c.B * main.Intensity, 1));
        }
        else
        {
            ShaderGlobals.SetVector(MainLightDirectionId, new Vector4(0, 1, 0, 0));
            ShaderGlobals.SetVector(MainLightColorId, Vector4.Zero);
        }

        ShaderGlobals.SetVector(AmbientColorId, RenderSettings.AmbientLight.ToVector4());
        ShaderGlobals.SetVector(LightCountId, new Vector4(count, 0, 0, 0));
        ShaderGlobals.SetVectorArray(LightPositionId, lightPositions);
        ShaderGlobals.SetVectorArray(LightColorId, lightColors);
        ShaderGlobals.SetVectorArray(LightSpotId, lightSpots);
        ShaderGlobals.SetVectorArray(LightCookieRightId, lightCookieRights);
        ShaderGlobals.SetVectorArray(LightCookieUpId, lightCookieUps);
    }

    // Slot i's cookie: right (w = 1 when a cookie is set) and up (w = 1 / tan of half the outer angle).
    private void SetupCookie(int i, Light l)
    {
        var cookie = l.Type == LightType.Spot ? l.Cookie : null;
        ShaderGlobals.SetTexture(LightCookieIds[i], cookie);
        if (cookie is null)
        {
            lightCookieRights[i] = Vector4.Zero;
            return;
        }

        var half = Math.Clamp(l.SpotAngle, 1e-3f, 179f) * MathF.PI / 360f;
        lightCookieRights[i] = new Vector4(l.Transform.Right, 1f);
        lightCookieUps[i] = new Vector4(l.Transform.Up, 1f / MathF.Tan(half));
    }

    /// <summary>Asks every feature to build its passes again.</summary>
    public void RecreateFeatures()
    {
        foreach (var f in Features)
        {
            f.Create();
        }
    }
}
