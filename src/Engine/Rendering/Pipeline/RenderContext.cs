using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Executes command buffers and draws culled renderers for the camera being rendered. Commands run
/// immediately, so a buffer may be cleared and reused right after it is executed. Main thread.
/// </summary>
public sealed class RenderContext
{
    private static readonly int ObjectToWorldId = ShaderGlobals.PropertyToId("_ObjectToWorld");
    private static readonly int WorldToObjectId = ShaderGlobals.PropertyToId("_WorldToObject");
    private static readonly int MatrixVId = ShaderGlobals.PropertyToId("_MatrixV");
    private static readonly int MatrixPId = ShaderGlobals.PropertyToId("_MatrixP");
    private static readonly int MatrixVPId = ShaderGlobals.PropertyToId("_MatrixVP");
    private static readonly int CameraPosId = ShaderGlobals.PropertyToId("_WorldSpaceCameraPos");

    private readonly List<DrawItem> items = [];
    private readonly Dictionary<int, RenderTexture> temporaries = [];
    private readonly List<int> temporaryIds = [];
    private Mesh? fullscreen;
    private Material? blitMaterial;
    private RenderTexture? boundColor;
    private RenderTexture? boundDepth;
    private Texture? blitSource;
    private bool colorMasked;
    // Sorting through an IComparer wraps its Compare in a new delegate on every call; a cached Comparison does not.
    private readonly Dictionary<SortingCriteria, Comparison<DrawItem>> comparisons = [];

    internal RenderContext(GraphicsDevice device)
    {
        Device = device;
    }

    public GraphicsDevice Device { get; }

    /// <summary>The camera's colour target (with its depth) while a camera renders.</summary>
    public RenderTexture? CameraColor { get; internal set; }

    internal FrameRecorder? Recorder { get; set; }

    internal int ShaderErrors { get; private set; }

    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var list = CollectionsMarshal.AsSpan(buffer.Commands);
        for (var i = 0; i < list.Length; i++)
        {
            Run(ref list[i]);
        }
    }

    private void Run(ref Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.SetGlobalFloat:
                ShaderGlobals.SetFloat(c.Id, c.Vector.X);
                break;
            case CommandKind.SetGlobalVector:
                ShaderGlobals.SetVector(c.Id, c.Vector);
                break;
            case CommandKind.SetGlobalMatrix:
                ShaderGlobals.SetMatrix(c.Id, c.A);
                break;
            case CommandKind.SetGlobalTexture:
                ShaderGlobals.SetTexture(c.Id, c.Color.IsNone ? c.Object as Texture : Resolve(c.Color));
                break;
            case CommandKind.SetKeyword:
                ShaderGlobals.SetKeyword(c.Id, c.Flag);
                break;
            case CommandKind.SetRenderTarget:
                BindTargets(c.Color, c.Depth);
                Recorder?.Command($"target {c.Color}{(c.Depth.IsNone ? string.Empty : " + " + c.Depth)} load {c.ColorLoad}/{c.DepthLoad} store {c.ColorStore}/{c.DepthStore}");
                if (c.ColorLoad == LoadAction.Clear || c.DepthLoad == LoadAction.Clear)
                {
                    ClearBound(c.ColorLoad == LoadAction.Clear, c.DepthLoad == LoadAction.Clear || (c.Depth.IsNone && c.ColorLoad == LoadAction.Clear), Vector4.Zero, 1f);
                }

                break;
            case CommandKind.ClearRenderTarget:
                ClearBound(c.Flag2, c.Flag, c.Vector, BitConverter.Int32BitsToSingle(c.Int));
                Recorder?.Command($"clear color={c.Flag2} depth={c.Flag}");
                break;
            case CommandKind.SetViewProjection:
                SetViewProjection(c.A, c.B);
                break;
            case CommandKind.Blit:
                Blit(c.Color.IsNone ? c.Object2 as Texture : Resolve(c.Color), c.Color, c.Depth, c.Object as Material, c.Int);
                break;
            case CommandKind.GetTemporary:
                GetTemporary(c.Id, c.Descriptor, c.Filter);
                break;
            case CommandKind.ReleaseTemporary:
                ReleaseTemporary(c.Id);
                break;
            case CommandKind.BeginSample:
                Recorder?.Command("begin sample " + (string?)c.Object);
                break;
            case CommandKind.EndSample:
                Recorder?.Command("end sample " + (string?)c.Object);
                break;
            case CommandKind.DrawMesh:
                DrawMesh((Mesh)c.Object!, c.A, (Material)c.Object2!, c.Int, c.Id);
                break;
        }
    }

    internal static void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var gpu = Graphics.GetGpuProjectionMatrix(projection, true);
        ShaderGlobals.SetMatrix(MatrixVId, view);
        ShaderGlobals.SetMatrix(MatrixPId, gpu);
        ShaderGlobals.SetMatrix(MatrixVPId, view * gpu);
        if (Matrix4x4.Invert(view, out var inv))
        {
            ShaderGlobals.SetVector(CameraPosId, new Vector4(inv.M41, inv.M42, inv.M43, 1));
        }
    }

    // ---- temporaries by id ----
    private void GetTemporary(int id, RenderTextureDescriptor descriptor, FilterMode filter)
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
        Recorder?.Command($"get temporary {ShaderGlobals.PropertyName(id)} {descriptor.Width}x{descriptor.Height} {descriptor.Format} depth {descriptor.DepthBufferBits}");
    }

    private void ReleaseTemporary(int id)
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
    public RenderTexture? Resolve(RenderTargetId id) => id.Kind switch
    {
        RenderTargetKind.CameraColor or RenderTargetKind.CameraDepth => CameraColor,
        RenderTargetKind.Texture => id.Texture,
        RenderTargetKind.PropertyId => temporaries.GetValueOrDefault(id.NameId) ?? ShaderGlobals.GetTexture(id.NameId) as RenderTexture,
        _ => null,
    };

    internal void BindTargets(RenderTargetId color, RenderTargetId depth)
    {
        colorMasked = false;
        if (color.Kind == RenderTargetKind.Window)
        {
            Device.BindFramebuffer(0);
            Device.SetViewport(0, 0, Screen.Width, Screen.Height);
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
            colorMasked = true;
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
            boundColor = c;
            boundDepth = d;
        }
    }

    private void BindOne(RenderTexture rt)
    {
        var t = rt.GetTarget(Device);
        Device.BindFramebuffer(t.DrawFbo);
        Device.SetViewport(0, 0, t.Width, t.Height);
    }

    /// <summary>Clears the bound targets; a cleared multisampled target is resolved like a drawn one.</summary>
    internal void ClearBound(bool color, bool depth, Vector4 clearColor, float clearDepth)
    {
        Device.Clear(color && !colorMasked, depth, clearColor, clearDepth);
        MarkDrawn();
    }

    private void MarkDrawn()
    {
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
        Collect(cullingResults, ref drawing, ref filtering);
        var record = Recorder?.BeginDraw(in drawing, in filtering, in stateBlock);
        var span = CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < span.Length; i++)
        {
            ref var item = ref span[i];
            var pass = item.Material.Shader.Passes[item.Pass];
            var state = stateBlock.Apply(pass.State);
            var renderer = item.Renderer;
            var model = renderer.Transform.LocalToWorldMatrix;
            if (DrawOne(((MeshRenderer)renderer).Mesh!, item.SubMesh, model, item.Material, pass, state, record) && record is not null)
            {
                record.Objects.Add(new ObjectRecord(renderer.Name, item.Material.Name, pass.Tag, item.Queue, StateRecord.From(state)) { Textures = TextureRecord.Of(item.Material) });
            }
        }

        items.Clear();
    }

    private void Collect(CullingResults cull, ref DrawingSettings drawing, ref FilteringSettings filtering)
    {
        items.Clear();
        var seq = 0;
        foreach (var r in cull.Visible)
        {
            if (!filtering.Accepts(r) || r is not MeshRenderer { Mesh: { } mesh })
            {
                continue;
            }

            if (mesh.IsDisposed)
            {
                // An unloaded package can leave renderers holding its meshes; they draw nothing.
                if (!mesh.DisposedUseReported)
                {
                    mesh.DisposedUseReported = true;
                    ConsoleLog.LogWarning($"Renderer \"{r.Name}\" draws nothing: its mesh \"{mesh.Name}\" is disposed.");
                }

                continue;
            }

            var mats = r.SharedMaterials;
            var dist = Vector3.Dot(r.Bounds.Center - drawing.CameraPosition, drawing.CameraForward);
            for (var m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat is null || !filtering.RenderQueueRange.Contains(mat.RenderQueue))
                {
                    continue;
                }

                var pass = -1;
                for (var t = 0; t < drawing.TagCount && pass < 0; t++)
                {
                    pass = mat.Shader.FindPassIndex(drawing.GetShaderPassName(t));
                }

                if (pass < 0 || mesh.SubMeshCount == 0)
                {
                    continue;
                }

                items.Add(new DrawItem(r, mat, Math.Min(m, mesh.SubMeshCount - 1), pass, dist, mat.RenderQueue, seq++));
            }
        }

        var sorting = drawing.Sorting;
        if (sorting != SortingCriteria.None && items.Count > 1)
        {
            if (!comparisons.TryGetValue(sorting, out var comparison))
            {
                comparison = new DrawItemComparer(sorting).Compare;
                comparisons.Add(sorting, comparison);
            }

            items.Sort(comparison);
        }
    }

    private bool DrawOne(Mesh mesh, int subMesh, in Matrix4x4 model, Material material, ShaderPass pass, in RenderState state, DrawRecord? record)
    {
        GpuProgram? program;
        try
        {
            program = pass.GetProgram(Device);
        }
        catch (ShaderCompileException e)
        {
            // Reported once: the failed variant is cached and skipped from now on.
            ShaderErrors++;
            ConsoleLog.LogError(e.Message);

            return false;
        }

        if (program is null)
        {
            return false;
        }

        var gpuMesh = mesh.GetGpuMesh(Device);
        Device.UseProgram(program.Handle);
        Device.SetRenderState(colorMasked ? state with { ColorMask = ColorWriteMask.None } : state);
        BindUniforms(program, material, model, record);
        var (start, count) = mesh.GetSubMesh(subMesh);
        Device.DrawIndexed(gpuMesh, start, count);
        MarkDrawn();
        return true;
    }

    private void BindUniforms(GpuProgram program, Material material, in Matrix4x4 model, DrawRecord? record)
    {
        foreach (var u in program.Uniforms)
        {
            if (u.PropertyId == ObjectToWorldId)
            {
                Device.SetUniform(u.Location, model);
                continue;
            }

            if (u.PropertyId == WorldToObjectId)
            {
                Device.SetUniform(u.Location, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
                continue;
            }

            var fromMaterial = material.TryGetValue(u.PropertyId, out var value)
                && (u.Kind != UniformKind.Texture2D || value.Texture is not null);
            if (u.Kind == UniformKind.Texture2D && blitSource is not null && u.PropertyId == Material.MainTexId)
            {
                value = PropertyValue.FromTexture(blitSource);
                fromMaterial = true;
            }

            if (!fromMaterial)
            {
                value = ShaderGlobals.Get(u.PropertyId);
                if (record is not null && value.Type != PropertyType.None)
                {
                    record.Globals[u.Name] = Describe(value);
                }
            }

            switch (u.Kind)
            {
                case UniformKind.Texture2D:
                    // A disposed texture (its package unloaded) samples as if none were set.
                    var tex = value.Texture is { IsDisposed: false } set ? set : DefaultTexture(material, u.PropertyId);
                    Device.BindTexture(u.TextureUnit, tex.GetTextureHandle(Device));
                    break;
                case UniformKind.Matrix4:
                    Device.SetUniform(u.Location, value.Type == PropertyType.Matrix ? value.Matrix : Matrix4x4.Identity);
                    break;
                case UniformKind.Int:
                    Device.SetUniform(u.Location, (int)value.Float);
                    break;
                default:
                    if (u.Count > 1 && value.Type == PropertyType.VectorArray && value.Array is { } arr)
                    {
                        Device.SetUniformArray(u.Location, arr.AsSpan(0, Math.Min(arr.Length, u.Count)));
                    }
                    else
                    {
                        Device.SetUniform(u.Location, u.Kind, value.Vector);
                    }

                    break;
            }
        }
    }

    private static Texture DefaultTexture(Material material, int id) =>
        material.Shader.FindProperty(id)?.DefaultTexture == "black" ? Texture2D.BlackTexture : Texture2D.WhiteTexture;

    private static object Describe(in PropertyValue v) => v.Type switch
    {
        PropertyType.Float => v.Float,
        PropertyType.Vector => new[] { v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W },
        PropertyType.Matrix => new[]
        {
            v.Matrix.M11, v.Matrix.M12, v.Matrix.M13, v.Matrix.M14, v.Matrix.M21, v.Matrix.M22, v.Matrix.M23, v.Matrix.M24,
            v.Matrix.M31, v.Matrix.M32, v.Matrix.M33, v.Matrix.M34, v.Matrix.M41, v.Matrix.M42, v.Matrix.M43, v.Matrix.M44,
        },
        PropertyType.Texture => v.Texture?.ToString() ?? "none",
        _ => "array",
    };

    /// <summary>Draws one mesh with a material pass (not culled or sorted).</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var p = material.Shader.Passes[pass];
        var record = Recorder?.BeginOther("mesh", p.Tag);
        if (DrawOne(mesh, subMesh, matrix, material, p, p.State, record) && record is not null)
        {
            record.Objects.Add(new ObjectRecord(mesh.Name, material.Name, p.Tag, material.RenderQueue, StateRecord.From(p.State)) { Textures = TextureRecord.Of(material) });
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
        if (DrawOne(Fullscreen, 0, Matrix4x4.Identity, sky, pass, pass.State, record) && record is not null)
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

    private void Blit(Texture? source, RenderTargetId sourceId, RenderTargetId destination, Material? material, int passIndex)
    {
        if (source is null)
        {
            throw new InvalidOperationException($"Blit source {sourceId} is not allocated.");
        }

        var dst = destination.Kind == RenderTargetKind.Window ? null : Resolve(destination);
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
        blitSource = source;
        try
        {
            var state = pass.State with { DepthWrite = false, DepthTest = CompareFunction.Always };
            if (DrawOne(Fullscreen, 0, Matrix4x4.Identity, mat, pass, state, record) && record is not null)
            {
                record.Objects.Add(new ObjectRecord($"{source.Name} -> {destination}", mat.Name, pass.Tag, mat.RenderQueue, StateRecord.From(state)));
            }
        }
        finally
        {
            blitSource = null;
            if (copy is not null)
            {
                RenderTexture.ReleaseTemporary(copy);
            }
        }
    }

    private readonly record struct DrawItem(Renderer Renderer, Material Material, int SubMesh, int Pass, float Distance, int Queue, int Sequence);

    private sealed class DrawItemComparer(SortingCriteria sorting) : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            if ((sorting & SortingCriteria.RenderQueue) != 0 && a.Queue != b.Queue)
            {
                return a.Queue.CompareTo(b.Queue);
            }

            if ((sorting & SortingCriteria.BackToFront) != 0 && a.Distance != b.Distance)
            {
                return b.Distance.CompareTo(a.Distance);
            }

            if ((sorting & SortingCriteria.QuantizedFrontToBack) != 0 && a.Distance != b.Distance)
            {
                return a.Distance.CompareTo(b.Distance);
            }

            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
