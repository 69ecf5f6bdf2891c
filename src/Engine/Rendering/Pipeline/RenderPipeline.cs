namespace Tavrin.Engine.Rendering;

/// <summary>
/// Renders the frame in the frame loop's rendering step: base cameras by depth, each followed by the
/// overlay cameras of its stack, straight into the window when nothing needs an intermediate target,
/// else into the camera's colour target, which is then copied to the camera's target texture or the window. Raises the begin and end camera-rendering events around each camera.
/// Main thread.
/// </summary>
public sealed class RenderPipeline : IFrameRenderer, IDisposable
{
    private static readonly List<IRenderExtension> ExtensionList = [];
    private readonly List<StandardRenderer> renderers = [];
    private readonly List<Camera> cameras = [];
    private readonly CullingResults cull = new();
    private bool disposed;

    public RenderPipeline(GraphicsDevice device, params RendererConfiguration[] configurations)
    {
        ArgumentNullException.ThrowIfNull(device);
        Device = device;
        Context = new RenderContext(device);
        if (configurations.Length == 0)
        {
            renderers.Add(new StandardRenderer());
        }

        foreach (var c in configurations)
        {
            renderers.Add(RendererFactory.Create(c));
        }
    }

    public static RenderPipeline? Current { get; private set; }

    /// <summary>The registered extensions, in the order they registered.</summary>
    public static IReadOnlyList<IRenderExtension> Extensions => ExtensionList;

    /// <summary>Raised for each camera before its passes are enqueued; the handler gets the context and the camera.</summary>
    public static event Action<RenderContext, Camera>? BeginCameraRendering;

    /// <summary>Raised for each camera after its passes' cleanup.</summary>
    public static event Action<RenderContext, Camera>? EndCameraRendering;

    public GraphicsDevice Device { get; }

    internal static void ResetEvents()
    {
        BeginCameraRendering = null;
        EndCameraRendering = null;
    }

    public RenderContext Context { get; }

    public IReadOnlyList<StandardRenderer> Renderers => renderers;

    public StandardRenderer DefaultRenderer => renderers[0];

    public bool IsRecording => Context.Recorder is not null;

    /// <summary>
    /// Creates the pipeline on a device, makes both current and registers it with the frame loop.
    /// </summary>
    public static RenderPipeline Install(GraphicsDevice device, params RendererConfiguration[] configurations)
    {
        Graphics.SetDevice(device);
        var pipeline = new RenderPipeline(device, configurations);
        Current?.Dispose();
        Current = pipeline;
        EngineLoop.Renderer = pipeline;
        return pipeline;
    }

    /// <summary>
    /// Replaces the renderers, between two frames, with ones built from <paramref name="configurations"/>
    /// (none: the standard renderer alone), every feature of them or nothing: when a feature cannot be
    /// built the renderers that ran keep running and the reason is returned (empty on success).
    /// </summary>
    public string Reconfigure(params RendererConfiguration[] configurations)
    {
        ArgumentNullException.ThrowIfNull(configurations);
        ObjectDisposedException.ThrowIf(disposed, this);
        var fresh = new List<StandardRenderer>();
        try
        {
            foreach (var c in configurations)
            {
                fresh.Add(RendererFactory.CreateWhole(c));
            }
        }
        catch (InvalidDataException e)
        {
            foreach (var r in fresh)
            {
                r.Dispose();
            }

            return e.Message;
        }

        if (fresh.Count == 0)
        {
            fresh.Add(new StandardRenderer());
        }

        foreach (var r in renderers)
        {
            r.Dispose();
        }

        renderers.Clear();
        renderers.AddRange(fresh);
        return string.Empty;
    }

    /// <summary>Adds a subsystem's passes and overlay to every frame; adding it again changes nothing.</summary>
    public static void AddExtension(IRenderExtension extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        if (!ExtensionList.Contains(extension))
        {
            ExtensionList.Add(extension);
        }
    }

    /// <summary>Forgets every extension; their subsystems add them again at the next start.</summary>
    internal static void ResetExtensions() => ExtensionList.Clear();

    /// <summary>Starts recording every rendered frame into a dump.</summary>
    public void StartFrameDump() => Context.Recorder = new FrameRecorder();

    /// <summary>Stops recording and returns what was recorded (empty when nothing was).</summary>
    public FrameDump StopFrameDump()
    {
        var dump = Context.Recorder?.Dump ?? new FrameDump();
        Context.Recorder = null;
        return dump;
    }

    public void RenderFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Device.ProcessReleases();
        Context.NextFrame();
        Context.Recorder?.BeginFrame(Time.FrameCount);
        CollectBaseCameras();
        if (!FirstWindowCameraClearsWindow())
        {
            Device.BindFramebuffer(0);
            Device.SetViewport(0, 0, Screen.Width, Screen.Height);
            Device.Clear(true, true, new System.Numerics.Vector4(0, 0, 0, 1), 1f);
        }

        foreach (var camera in cameras)
        {
            RenderStack(camera, true);
        }

        cameras.Clear();
        for (var i = 0; i < ExtensionList.Count; i++)
        {
            try
            {
                ExtensionList[i].DrawOverlay(Context);
            }
            catch (Exception e)
            {
                ConsoleLog.LogException(e);
            }
        }

        RenderTexturePool.EndFrame();
    }

    /// <summary>Renders one camera immediately into its target (its overlay stack is not drawn).</summary>
    internal void RenderCameraNow(Camera camera)
    {
        Device.ProcessReleases();
        Context.NextFrame();
        RenderStack(camera, false);
    }

    private void CollectBaseCameras()
    {
        cameras.Clear();
        foreach (var c in Camera.Registered)
        {
            if (c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base)
            {
                cameras.Add(c);
            }
        }

        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }
    }

    // The window needs no clear of its own when the first camera drawn into it covers all of it and
    // either clears colour and depth itself or copies a whole image over it.
    private bool FirstWindowCameraClearsWindow()
    {
        foreach (var c in cameras)
        {
            if (c.TargetTexture is not null)
            {
                continue;
            }

            return CoversWindow(c.PixelRect) && (c.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor || Samples(c) > 1);
        }

        return false;
    }

    private static bool CoversWindow(RectInt rect) => rect.X == 0 && rect.Y == 0 && rect.Width == Screen.Width && rect.Height == Screen.Height;

    private int Samples(Camera camera)
    {
        var samples = camera.AllowMsaa ? camera.TargetTexture?.AntiAliasing ?? camera.MsaaSamples : 1;
        samples = samples is 1 or 2 or 4 or 8 ? Math.Min(samples, Device.MaxSamples) : 1;
        return samples == 3 ? 2 : samples;
    }

    /// <summary>
    /// Whether a stack can draw straight into the window: no target texture, no multisampling to
    /// resolve, the whole window, and a window depth buffer as precise as the camera target's.
    /// </summary>
    private bool CanDrawToWindow(Camera camera, int samples) =>
        camera.TargetTexture is null && samples == 1 && CoversWindow(camera.PixelRect) && Device.WindowDepthBits >= 24;

    private void RenderStack(Camera baseCamera, bool withStack)
    {
        var rect = baseCamera.PixelRect;
        var samples = Samples(baseCamera);
        var descriptor = new RenderTextureDescriptor(rect.Width, rect.Height, RenderTextureFormat.Default, 24, samples);
        if (CanDrawToWindow(baseCamera, samples))
        {
            Context.BeginWindowStack(descriptor);
        }
        else
        {
            Context.BeginStack(RenderTexture.GetTemporary(descriptor));
        }

        RenderTexture? color = null;
        try
        {
            RenderOne(baseCamera, baseCamera, descriptor);
            if (withStack)
            {
                foreach (var overlay in baseCamera.Stack)
                {
                    if (overlay.IsActiveAndEnabled && overlay.RenderType == CameraRenderType.Overlay)
                    {
                        RenderOne(overlay, baseCamera, descriptor);
                    }
                }
            }

            color = Context.EndStack();
            if (color is not null)
            {
                var src = color.GetTarget(Device);
                var dstFbo = baseCamera.TargetTexture is { } target ? target.GetTarget(Device).Fbo : 0u;
                Device.CopyFramebuffer(src.DrawFbo, new RectInt(0, 0, rect.Width, rect.Height), dstFbo, rect, true, false);
            }
        }
        finally
        {
            color ??= Context.EndStack();
            if (color is not null)
            {
                RenderTexture.ReleaseTemporary(color);
            }
        }
    }

    private void RenderOne(Camera camera, Camera baseCamera, RenderTextureDescriptor descriptor)
    {
        var renderer = camera.RendererIndex >= 0 && camera.RendererIndex < renderers.Count ? renderers[camera.RendererIndex] : renderers[0];
        var view = camera.WorldToCameraMatrix;
        var projection = camera.RenderType == CameraRenderType.Overlay
            ? Camera.PerspectiveMatrix(camera.FieldOfView, baseCamera.Aspect, camera.NearClipPlane, camera.FarClipPlane)
            : camera.ProjectionMatrix;
        if (camera.Orthographic)
        {
            projection = camera.ProjectionMatrix;
        }

        cull.Cull(view * projection, camera.CullingMask);
        var data = new RenderingData
        {
            CullResults = cull,
            CameraData = new CameraData
            {
                Camera = camera,
                Renderer = renderer,
                RenderType = camera.RenderType,
                ClearDepth = camera.RenderType == CameraRenderType.Base || camera.ClearDepth,
                CameraTargetDescriptor = descriptor,
                PostProcessEnabled = camera.RenderPostProcessing,
                PostProcessingRequiresDepthTexture = camera.RenderPostProcessing && camera.PostProcessingNeedsDepth,
                RequiresDepthTexture = camera.RequiresDepthTexture,
                ViewMatrix = view,
                ProjectionMatrix = projection,
                WorldSpaceCameraPos = camera.Transform.Position,
                Forward = camera.Transform.Forward,
            },
        };

        Context.Recorder?.BeginCamera(camera, descriptor.Width, descriptor.Height, descriptor.MsaaSamples);
        try
        {
            BeginCameraRendering?.Invoke(Context, camera);
            renderer.RenderCamera(Context, ref data);
            EndCameraRendering?.Invoke(Context, camera);
        }
        catch (Exception e)
        {
            ConsoleLog.LogException(e);
        }
        finally
        {
            Context.ReleaseAllTemporaries();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var r in renderers)
        {
            r.Dispose();
        }

        Context.ReleaseOwnObjects();

        // A pipeline kept by its host after a stop must not keep the last frame's objects (and their code).
        cull.Visible.Clear();
        cull.Centers.Clear();

        if (Current == this)
        {
            Current = null;
            if (EngineLoop.Renderer == this)
            {
                EngineLoop.Renderer = null;
            }
        }
    }
}
