using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// What passes render through for the camera being rendered: runs command buffers, binds targets,
/// keeps temporaries by id and blits; culled renderers are drawn by its draw list. Commands run
/// immediately, so a buffer may be cleared and reused right after it is executed. Main thread.
/// </summary>
public sealed class RenderContext
{
    private static readonly int MatrixVId = ShaderGlobals.PropertyToId("_MatrixV");
    private static readonly int MatrixPId = ShaderGlobals.PropertyToId("_MatrixP");
    private static readonly int MatrixVPId = ShaderGlobals.PropertyToId("_MatrixVP");
    private static readonly int MatrixInvVPId = ShaderGlobals.PropertyToId("_MatrixInvVP");
    private static readonly int CameraPosId = ShaderGlobals.PropertyToId("_WorldSpaceCameraPos");
    private static readonly int AlphaToMaskId = ShaderGlobals.PropertyToId("_AlphaToMask");

    private readonly DrawList drawList;
    private readonly Dictionary<int, RenderTexture> temporaries = [];
    private readonly List<int> temporaryIds = [];
    private Mesh? fullscreen;
    private Material? blitMaterial;
    private RenderTexture? boundColor;
    private RenderTexture? boundDepth;
    private RenderTexture? cameraTexture;
    private RenderTextureDescriptor cameraDescriptor;
    private bool drawsToWindow;
    private bool boundWindowAsCamera;
    private (RenderTargetId Color, RenderTargetId Depth) windowBinding;
    private bool windowTouched;
    private bool depthCopyWarned;

    internal RenderContext(GraphicsDevice device)
    {
        Device = device;
        drawList = new DrawList(this);
    }

    public GraphicsDevice Device { get; }

    /// <summary>
    /// The camera's colour target (with its depth) while a camera renders. A camera stack that needs
    /// no intermediate target draws straight into the window; asking for this texture then moves the
    /// rest of the stack onto one, with what the window shows so far copied in.
    /// </summary>
    public RenderTexture? CameraColor
    {
        get
        {
            if (drawsToWindow)
            {
                Promote();
            }

            return cameraTexture;
        }
    }

    /// <summary>Whether the camera being rendered draws straight into the window.</summary>
    public bool CameraDrawsToWindow => drawsToWindow;

    /// <summary>The pass being executed, told when it reads the camera colour.</summary>
    internal RenderPass? CurrentPass { get; set; }

    internal FrameRecorder? Recorder { get; set; }

    /// <summary>
    /// Counts rendered frames, and cameras rendered on their own outside a frame: what a pass keeps for
    /// later cameras of the same frame is good while this is unchanged.
    /// </summary>
    public int FrameIndex { get; private set; }

    internal void NextFrame() => FrameIndex++;

    /// <summary>Notes in the frame dump, under the current pass, work it left out and why; a no-op unless recording.</summary>
    public void RecordSkipped(string why) => Recorder?.Command(why);

    internal int ShaderErrors => drawList.ShaderErrors;

    internal UniformBinder Binder => drawList.Binder;

    /// <summary>Whether colour writes are held off for the bound target (the camera depth target alone).</summary>
    internal bool ColorMasked { get; private set; }

    /// <summary>Samples per pixel of the bound target; passes drawing with alpha to mask take coverage from alpha only above one.</summary>
    internal int BoundSamples { get; private set; } = 1;

    /// <summary>The state a pass draws with on the bound target: alpha to mask only where there are samples to cover.</summary>
    internal RenderState OnBoundTarget(in RenderState state) =>
        state.AlphaToMask && BoundSamples <= 1 ? state with { AlphaToMask = false } : state;

    // "_AlphaToMask" is the bound target's samples per pixel while it is multisampled, else 0: an
    // alpha-to-mask pass then writes its coverage as alpha instead of alpha-testing.
    private void SetBoundSamples(int samples)
    {
        BoundSamples = samples;
        var value = samples > 1 ? samples : 0f;
        if (ShaderGlobals.Get(AlphaToMaskId) is not { Type: PropertyType.Float } v || v.Float != value)
        {
            ShaderGlobals.SetFloat(AlphaToMaskId, value);
        }
    }

    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Execute(this);
    }

    internal void SetRenderTarget(in SetRenderTargetCommand c)
    {
        BindTargets(c.Color, c.Depth);
        Recorder?.Command(RecordText.Target(c));
        if (c.ColorLoad == LoadAction.Clear || c.DepthLoad == LoadAction.Clear)
        {
            ClearBound(c.ColorLoad == LoadAction.Clear, c.DepthLoad == LoadAction.Clear || (c.Depth.IsNone && c.ColorLoad == LoadAction.Clear), Vector4.Zero, 1f);
        }
    }

    // ---- the camera stack's target ----

    /// <summary>Starts a camera stack that renders into an intermediate texture.</summary>
    internal void BeginStack(RenderTexture target)
    {
        cameraTexture = target;
        cameraDescriptor = target.Descriptor;
        drawsToWindow = false;
        windowTouched = false;
    }

    /// <summary>Starts a camera stack that draws straight into the window until something reads its colour.</summary>
    internal void BeginWindowStack(RenderTextureDescriptor descriptor)
    {
        cameraTexture = null;
        cameraDescriptor = descriptor;
        drawsToWindow = true;
        windowTouched = false;
    }

    /// <summary>Ends the stack; returns its intermediate texture (to copy out and release), or null when it drew into the window.</summary>
    internal RenderTexture? EndStack()
    {
        var target = cameraTexture;
        cameraTexture = null;
        drawsToWindow = false;
        boundWindowAsCamera = false;
        return target;
    }

    /// <summary>Moves a stack drawing into the window onto an intermediate texture (a pass reads the camera colour).</summary>
    internal void RequireCameraTexture()
    {
        if (drawsToWindow)
        {
            Promote();
        }
    }

    private void Promote()
    {
        drawsToWindow = false;
        CurrentPass?.MarkReadsCameraColor();
        var target = RenderTexture.GetTemporary(cameraDescriptor);
        cameraTexture = target;
        if (windowTouched)
        {
            // Depth copies need matching formats; the camera target's depth is 24 bits with stencil.
            var depth = Device.WindowDepthBits == 24 && Device.WindowStencilBits == 8;
            var t = target.GetTarget(Device);
            var rect = new RectInt(0, 0, cameraDescriptor.Width, cameraDescriptor.Height);
            Device.CopyFramebuffer(0, rect, t.DrawFbo, rect, true, depth);
            if (!depth && !depthCopyWarned)
            {
                depthCopyWarned = true;
                ConsoleLog.LogWarning("The window's depth cannot be copied to the camera target; a pass read the camera colour after drawing began, so later draws of this frame miss earlier depth. Declare the colour input on the pass.");
            }

            target.MarkRendered();
        }

        Recorder?.Command("camera target moved off the window");
        if (boundWindowAsCamera)
        {
            BindTargets(windowBinding.Color, windowBinding.Depth);
        }
    }

    private bool BindWindowAsCamera(RenderTargetId color, RenderTargetId depth)
    {
        var colorIsCamera = color.Kind is RenderTargetKind.CameraColor or RenderTargetKind.CameraDepth;
        var depthIsCamera = depth.Kind is RenderTargetKind.CameraColor or RenderTargetKind.CameraDepth;
        if (!drawsToWindow || !(colorIsCamera || depthIsCamera))
        {
            return false;
        }

        if (!colorIsCamera || !(depth.IsNone || depthIsCamera))
        {
            // The window's colour or depth cannot be paired with a texture.
            Promote();
            return false;
        }

        Device.BindFramebuffer(0);
        Device.SetViewport(0, 0, cameraDescriptor.Width, cameraDescriptor.Height);
        ColorMasked = color.Kind == RenderTargetKind.CameraDepth && depth.IsNone;
        SetBoundSamples(1);
        boundColor = boundDepth = null;
        boundWindowAsCamera = true;
        windowBinding = (color, depth);
        return true;
    }

    internal static void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var gpu = Graphics.GetGpuProjectionMatrix(projection, true);
        ShaderGlobals.SetMatrix(MatrixVId, view);
        ShaderGlobals.SetMatrix(MatrixPId, gpu);
        var viewProjection = view * gpu;
        ShaderGlobals.SetMatrix(MatrixVPId, viewProjection);
        // Inverted once per camera here, not per pixel by shaders that need view rays (the sky).
        ShaderGlobals.SetMatrix(MatrixInvVPId, Matrix4x4.Invert(viewProjection, out var invViewProjection) ? invViewProjection : Matrix4x4.Identity);
        if (Matrix4x4.Invert(view, out var inv))
        {
            ShaderGlobals.SetVector(CameraPosId, new Vector4(inv.M41, inv.M42, inv.M43, 1));
        }
    }

    // ---- temporaries by id ----
    internal void GetTemporary(int id, RenderTextureDescriptor descriptor, FilterMode filter)
    {
        if (temporaries.Remove(id, out var previous))
        {
            RenderTexture.ReleaseTemporary(previous);
            temporaryIds.Remove(id);
        }

        var rt = RenderTexture.GetTemporary(descriptor);
        rt.FilterMode = filter;
        temporaries[id] = rt;
        temporaryIds.Add(id);
        ShaderGlobals.SetTexture(id, rt);
        Recorder?.Command(RecordText.Temporary(id, descriptor));
    }

    internal void ReleaseTemporary(int id)
    {
        if (!temporaries.Remove(id, out var rt))
        {
            return;
        }

        temporaryIds.Remove(id);
        RenderTexture.ReleaseTemporary(rt);
        if (ShaderGlobals.GetTexture(id) == rt)
        {
            ShaderGlobals.SetTexture(id, null);
        }

        Recorder?.Command("release temporary " + ShaderGlobals.PropertyName(id));
    }

    /// <summary>The temporary allocated under this id, if any.</summary>
    public RenderTexture? GetTemporaryTexture(int id) => temporaries.GetValueOrDefault(id);

    public int TemporaryCount => temporaries.Count;

    /// <summary>Releases temporaries a camera left allocated.</summary>
    internal void ReleaseAllTemporaries()
    {
        while (temporaryIds.Count > 0)
        {
            ReleaseTemporary(temporaryIds[^1]);
        }
    }

    // ---- targets ----

    /// <summary>The texture behind a target id; asking for the camera's target while the camera draws into
    /// the window moves it onto an intermediate texture first.</summary>
    public RenderTexture? Resolve(RenderTargetId id) => id.Kind switch
    {
        RenderTargetKind.CameraColor or RenderTargetKind.CameraDepth => CameraColor,
        RenderTargetKind.Texture => id.Texture,
        RenderTargetKind.PropertyId => temporaries.GetValueOrDefault(id.NameId) ?? ShaderGlobals.GetTexture(id.NameId) as RenderTexture,
        _ => null,
    };

    internal void BindTargets(RenderTargetId color, RenderTargetId depth)
    {
        ColorMasked = false;
        if (BindWindowAsCamera(color, depth))
        {
            return;
        }

        boundWindowAsCamera = false;
        if (color.Kind == RenderTargetKind.Window)
        {
            Device.BindFramebuffer(0);
            Device.SetViewport(0, 0, Screen.Width, Screen.Height);
            SetBoundSamples(1);
            boundColor = boundDepth = null;
            return;
        }

        var c = Resolve(color);
        var d = depth.IsNone ? null : Resolve(depth);
        if (c is null && d is null)
        {
            throw new InvalidOperationException($"Render target {color} is not allocated.");
        }

        var colorIsDepthOnly = color.Kind == RenderTargetKind.CameraDepth || c?.Format == RenderTextureFormat.Depth;
        if (depth.IsNone && !colorIsDepthOnly)
        {
            BindOne(c!);
            boundColor = c;
            boundDepth = c!.Depth > 0 ? c : null;
        }
        else if (depth.IsNone && c!.Format == RenderTextureFormat.Depth)
        {
            BindOne(c);
            boundColor = null;
            boundDepth = c;
        }
        else if (depth.IsNone)
        {
            // The camera depth target alone: the camera's own framebuffer, where its opaques test against
            // this depth (multisampled or not), with colour writes and clears held off.
            BindOne(c!);
            ColorMasked = true;
            boundColor = null;
            boundDepth = c;
        }
        else if (c == d && depth.Kind != RenderTargetKind.CameraDepth || (c == d && color.Kind == RenderTargetKind.CameraColor))
        {
            BindOne(c!);
            boundColor = boundDepth = c;
        }
        else
        {
            if (c?.AntiAliasing > 1 || d?.AntiAliasing > 1)
            {
                throw new InvalidOperationException($"Render targets {color} and {depth} cannot be combined: a multisampled target draws only with its own depth.");
            }

            var ct = c?.GetTarget(Device);
            var dt = d?.GetTarget(Device);
            Device.BindMixedTargets(ct, dt);
            var size = ct ?? dt!;
            Device.SetViewport(0, 0, size.Width, size.Height);
            SetBoundSamples(1);
            boundColor = c;
            boundDepth = d;
        }
    }

    private void BindOne(RenderTexture rt)
    {
        var t = rt.GetTarget(Device);
        Device.BindFramebuffer(t.DrawFbo);
        Device.SetViewport(0, 0, t.Width, t.Height);
        SetBoundSamples(t.MsaaFbo != 0 ? t.Samples : 1);
    }

    /// <summary>Clears the bound targets; a cleared multisampled target is resolved like a drawn one.</summary>
    internal void ClearBound(bool color, bool depth, Vector4 clearColor, float clearDepth)
    {
        Device.Clear(color && !ColorMasked, depth, clearColor, clearDepth);
        MarkDrawn();
    }

    internal void MarkDrawn()
    {
        windowTouched |= boundWindowAsCamera;
        boundColor?.MarkRendered();
        if (boundDepth != boundColor)
        {
            boundDepth?.MarkRendered();
        }
    }

    // ---- drawing ----
    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawing, ref FilteringSettings filtering)
    {
        var noOverride = new RenderStateBlock(RenderStateMask.Nothing);
        DrawRenderers(cullingResults, ref drawing, ref filtering, ref noOverride);
    }

    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawing, ref FilteringSettings filtering, ref RenderStateBlock stateBlock)
    {
        ArgumentNullException.ThrowIfNull(cullingResults);
        drawList.Draw(cullingResults, ref drawing, ref filtering, ref stateBlock);
    }

    /// <summary>Draws part of a geometry buffer with a material pass (not culled or sorted).</summary>
    public void DrawGeometry(GeometryBuffer geometry, int firstIndex, int indexCount, in Matrix4x4 matrix, Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(material);
        if (indexCount <= 0 || geometry.IsDisposed)
        {
            return;
        }

        var p = material.Shader.Passes[pass];
        var record = Recorder?.BeginOther("geometry", p.Tag);
        if (drawList.DrawGeometry(geometry, firstIndex, indexCount, matrix, material, p, record) && record is not null)
        {
            record.Objects.Add(new ObjectRecord(geometry.Name, material.Name, p.Tag, material.RenderQueue, StateRecord.From(p.State)));
        }
    }

    /// <summary>Draws one mesh with a material pass (not culled or sorted).</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var p = material.Shader.Passes[pass];
        var record = Recorder?.BeginOther("mesh", p.Tag);
        var state = OnBoundTarget(p.State);
        if (drawList.DrawOne(mesh, subMesh, matrix, material, p, state, record) && record is not null)
        {
            record.Objects.Add(new ObjectRecord(mesh.Name, material.Name, p.Tag, material.RenderQueue, StateRecord.From(state)) { Textures = TextureRecord.Of(material) });
        }
    }

    /// <summary>The camera's skybox: the sky material's first pass over the whole target at far depth.</summary>
    public void DrawSkybox(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var sky = RenderSettings.Skybox;
        if (sky is null)
        {
            return;
        }

        var pass = sky.Shader.Passes[0];
        var record = Recorder?.BeginOther("skybox", pass.Tag);
        if (drawList.DrawOne(Fullscreen, 0, Matrix4x4.Identity, sky, pass, pass.State, record) && record is not null)
        {
            record.Objects.Add(new ObjectRecord("Skybox", sky.Name, pass.Tag, sky.RenderQueue, StateRecord.From(pass.State)));
        }
    }

    private Mesh Fullscreen => fullscreen ??= BuiltinMeshes.FullscreenTriangle();

    /// <summary>Frees the context's own full-screen triangle; the textures it binds belong to others.</summary>
    internal void ReleaseOwnObjects()
    {
        fullscreen?.Dispose();
        fullscreen = null;
        blitMaterial = null;
    }

    internal void Blit(RenderTargetId sourceId, Texture? sourceTexture, RenderTargetId destination, Material? material, int passIndex)
    {
        var source = (sourceId.IsNone ? sourceTexture : Resolve(sourceId))
            ?? throw new InvalidOperationException($"Blit source {sourceId} is not allocated.");

        // Drawing into the camera's target needs no texture while that target is the window.
        var intoWindow = destination.Kind == RenderTargetKind.Window
            || (drawsToWindow && destination.Kind is RenderTargetKind.CameraColor or RenderTargetKind.CameraDepth);
        var dst = intoWindow ? null : Resolve(destination);
        RenderTexture? copy = null;
        if (dst is not null && ReferenceEquals(dst, source))
        {
            // Sampling the target being drawn is undefined; draw from a copy.
            var d = dst.Descriptor with { MsaaSamples = 1, DepthBufferBits = 0 };
            copy = RenderTexture.GetTemporary(d);
            var src = dst.GetTarget(Device);
            var ct = copy.GetTarget(Device);
            var rect = new RectInt(0, 0, d.Width, d.Height);
            Device.CopyFramebuffer(src.DrawFbo, rect, ct.Fbo, rect, true, false);
            source = copy;
        }

        var mat = material ?? (blitMaterial ??= new Material(BuiltinShaders.Blit) { Name = "Blit" });
        if (passIndex < 0 || passIndex >= mat.Shader.Passes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(passIndex), passIndex, $"{mat} has {mat.Shader.Passes.Count} passes.");
        }

        BindTargets(destination, RenderTargetId.None);
        var pass = mat.Shader.Passes[passIndex];
        var record = Recorder?.BeginOther("blit", pass.Tag);
        drawList.Binder.BlitSource = source;
        try
        {
            var state = OnBoundTarget(pass.State with { DepthWrite = false, DepthTest = CompareFunction.Always });
            if (drawList.DrawOne(Fullscreen, 0, Matrix4x4.Identity, mat, pass, state, record) && record is not null)
            {
                record.Objects.Add(new ObjectRecord(RecordText.Blit(source, destination), mat.Name, pass.Tag, mat.RenderQueue, StateRecord.From(state)));
            }
        }
        finally
        {
            drawList.Binder.BlitSource = null;
            if (copy is not null)
            {
                RenderTexture.ReleaseTemporary(copy);
            }
        }
    }
}
