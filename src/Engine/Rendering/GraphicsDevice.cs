using System.Collections.Concurrent;
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// The one gateway to the graphics API. This base keeps the last state set and skips a change when
/// nothing changed; the API implementation only applies what reaches it. Main thread only, except
/// <see cref="Release"/>, which may be called from any thread (finalizers, workers) and is carried out
/// on the main thread at the next <see cref="ProcessReleases"/>.
/// </summary>
public abstract class GraphicsDevice : IDisposable
{
    public const int MaxTextureUnits = 16;

    /// <summary>
    /// The unit creation, uploads and sampler changes bind to, so preparing a texture in the middle of a
    /// draw never replaces one already bound for sampling. Programs are never given it.
    /// </summary>
    public const int ScratchTextureUnit = MaxTextureUnits - 1;

    /// <summary>Errors kept for <see cref="DrainErrors"/>: a run that errs every frame and never drains keeps only the latest.</summary>
    public const int KeptErrors = 256;

    private readonly uint[] boundTextures = new uint[MaxTextureUnits];
    private readonly ConcurrentQueue<(GpuResourceKind Kind, uint Handle)> releases = new();
    private readonly ConcurrentQueue<string> errors = new();
    private RenderState state;
    private bool stateKnown;
    private uint program;
    private uint framebuffer;
    private uint vertexArray;
    private int activeUnit = -1;
    private (int X, int Y, int W, int H) viewport = (-1, -1, -1, -1);
    private RectInt? scissor;
    private bool scissorKnown;
    private bool disposed;

    /// <summary>Number of state changes passed on to the API since creation.</summary>
    public long StateChanges { get; private set; }

    /// <summary>Number of draw calls passed on to the API since creation (an instanced draw counts once).</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Raised for every error the API reports; may be raised on any thread.</summary>
    public event Action<string>? ErrorReported;

    public abstract GraphicsDeviceType DeviceType { get; }

    public abstract string Description { get; }

    public abstract CopyTextureSupport CopyTextureSupport { get; }

    public abstract bool SupportsMultisampledTextures { get; }

    public abstract int MaxSamples { get; }

    public abstract bool SupportsRenderTextureFormat(RenderTextureFormat format);

    /// <summary>Depth bits of the window's framebuffer (0 when it has no depth).</summary>
    public abstract int WindowDepthBits { get; }

    /// <summary>Stencil bits of the window's framebuffer.</summary>
    public abstract int WindowStencilBits { get; }

    /// <summary>Errors reported since the last call (at most the latest <see cref="KeptErrors"/>), oldest first.</summary>
    public List<string> DrainErrors()
    {
        var list = new List<string>();
        while (errors.TryDequeue(out var e))
        {
            list.Add(e);
        }

        return list;
    }

    protected void ReportError(string message)
    {
        errors.Enqueue(message);
        while (errors.Count > KeptErrors && errors.TryDequeue(out _))
        {
        }

        ErrorReported?.Invoke(message);
    }

    public void SetRenderState(in RenderState next)
    {
        if (!stateKnown)
        {
            ApplyBlend(next.BlendEnabled, next.SrcBlend, next.DstBlend);
            ApplyDepth(next.DepthWrite, next.DepthTest);
            ApplyCull(next.Cull);
            ApplyColorMask(next.ColorMask);
            ApplyAlphaToMask(next.AlphaToMask);
            StateChanges += 5;
            state = next;
            stateKnown = true;
            return;
        }

        if (next.BlendEnabled != state.BlendEnabled
            || (next.BlendEnabled && (next.SrcBlend != state.SrcBlend || next.DstBlend != state.DstBlend)))
        {
            ApplyBlend(next.BlendEnabled, next.SrcBlend, next.DstBlend);
            StateChanges++;
        }

        if (next.DepthWrite != state.DepthWrite || next.DepthTest != state.DepthTest)
        {
            ApplyDepth(next.DepthWrite, next.DepthTest);
            StateChanges++;
        }

        if (next.Cull != state.Cull)
        {
            ApplyCull(next.Cull);
            StateChanges++;
        }

        if (next.ColorMask != state.ColorMask)
        {
            ApplyColorMask(next.ColorMask);
            StateChanges++;
        }

        if (next.AlphaToMask != state.AlphaToMask)
        {
            ApplyAlphaToMask(next.AlphaToMask);
            StateChanges++;
        }

        state = next;
    }

    /// <summary>Depth writes and colour writes must be on, and no scissor set, for a clear to reach the whole target.</summary>
    public void PrepareClear()
    {
        SetRenderState(state with { DepthWrite = true, ColorMask = ColorWriteMask.All });
        SetScissor(null);
    }

    /// <summary>Limits drawing to a rectangle of the bound target in pixels (bottom-left origin); null draws everywhere.</summary>
    public void SetScissor(RectInt? rect)
    {
        if (scissorKnown && scissor == rect)
        {
            return;
        }

        scissorKnown = true;
        scissor = rect;
        StateChanges++;
        if (rect is { } r)
        {
            ApplyScissor(true, r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
        }
        else
        {
            ApplyScissor(false, 0, 0, 0, 0);
        }
    }

    public void UseProgram(uint handle)
    {
        if (handle == program)
        {
            return;
        }

        program = handle;
        StateChanges++;
        ApplyProgram(handle);
    }

    public void BindFramebuffer(uint fbo)
    {
        if (fbo == framebuffer)
        {
            return;
        }

        framebuffer = fbo;
        StateChanges++;
        ApplyFramebuffer(fbo);
    }

    public uint CurrentFramebuffer => framebuffer;

    public void SetViewport(int x, int y, int width, int height)
    {
        if (viewport == (x, y, width, height))
        {
            return;
        }

        viewport = (x, y, width, height);
        StateChanges++;
        ApplyViewport(x, y, width, height);
    }

    public void BindVertexArray(uint vao)
    {
        if (vao == vertexArray)
        {
            return;
        }

        vertexArray = vao;
        StateChanges++;
        ApplyVertexArray(vao);
    }

    public void BindTexture(int unit, uint texture, bool multisample = false)
    {
        // The unit is made active even when the texture is bound there already: uploads and sampler
        // changes that follow act on the active unit.
        if (activeUnit != unit)
        {
            activeUnit = unit;
            ApplyActiveUnit(unit);
        }

        if (boundTextures[unit] == texture && !multisample)
        {
            return;
        }

        boundTextures[unit] = multisample ? 0 : texture;
        StateChanges++;
        ApplyTexture(texture, multisample);
    }

    public void BindCubemap(int unit, uint texture)
    {
        if (boundTextures[unit] == texture)
        {
            return;
        }

        if (activeUnit != unit)
        {
            activeUnit = unit;
            ApplyActiveUnit(unit);
        }

        boundTextures[unit] = texture;
        StateChanges++;
        ApplyCubemap(texture);
    }

    /// <summary>Bumped by <see cref="InvalidateState"/>: uniform values uploaded before it are not trusted.</summary>
    public int StateEpoch { get; private set; }

    /// <summary>Forget the cache after code outside the device touched the API.</summary>
    public void InvalidateState()
    {
        StateEpoch++;
        stateKnown = false;
        program = uint.MaxValue;
        framebuffer = uint.MaxValue;
        vertexArray = uint.MaxValue;
        activeUnit = -1;
        viewport = (-1, -1, -1, -1);
        scissorKnown = false;
        Array.Fill(boundTextures, uint.MaxValue);
    }

    /// <summary>Queues a device object for deletion on the main thread; safe from any thread.</summary>
    public void Release(GpuResourceKind kind, uint handle)
    {
        if (handle != 0)
        {
            releases.Enqueue((kind, handle));
        }
    }

    public int PendingReleases => releases.Count;

    /// <summary>Deletes the queued objects. Main thread.</summary>
    public void ProcessReleases()
    {
        while (releases.TryDequeue(out var r))
        {
            ForgetBinding(r.Kind, r.Handle);
            Delete(r.Kind, r.Handle);
        }
    }

    private void ForgetBinding(GpuResourceKind kind, uint handle)
    {
        switch (kind)
        {
            case GpuResourceKind.Texture:
                for (var i = 0; i < boundTextures.Length; i++)
                {
                    if (boundTextures[i] == handle)
                    {
                        boundTextures[i] = uint.MaxValue;
                    }
                }

                break;
            case GpuResourceKind.Framebuffer when framebuffer == handle:
                framebuffer = uint.MaxValue;
                break;
            case GpuResourceKind.VertexArray when vertexArray == handle:
                vertexArray = uint.MaxValue;
                break;
            case GpuResourceKind.Program when program == handle:
                program = uint.MaxValue;
                break;
        }
    }

    // ---- what the API implementation provides ----
    /// <summary>Counts one draw call; the device calls it for each draw it issues.</summary>
    protected void CountDraw() => DrawCalls++;

    protected abstract void ApplyBlend(bool enabled, BlendFactor src, BlendFactor dst);

    protected abstract void ApplyDepth(bool write, CompareFunction test);

    protected abstract void ApplyCull(CullMode cull);

    protected abstract void ApplyColorMask(ColorWriteMask mask);

    protected abstract void ApplyAlphaToMask(bool enabled);

    protected abstract void ApplyProgram(uint handle);

    protected abstract void ApplyFramebuffer(uint fbo);

    protected abstract void ApplyViewport(int x, int y, int width, int height);

    protected abstract void ApplyScissor(bool enabled, int x, int y, int width, int height);

    protected abstract void ApplyVertexArray(uint vao);

    protected abstract void ApplyActiveUnit(int unit);

    protected abstract void ApplyTexture(uint texture, bool multisample);

    protected abstract void ApplyCubemap(uint texture);

    protected abstract void Delete(GpuResourceKind kind, uint handle);

    public abstract uint CreateTexture(int width, int height, TextureFormat format, bool mipmaps);

    public abstract void UploadTexture(uint texture, int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels, bool generateMipmaps);

    public abstract void SetSampler(uint texture, FilterMode filter, TextureWrapMode wrap, bool hasMipmaps, bool multisample = false);

    /// <summary>A cube texture of six square faces, mipmapped, trilinear and clamped.</summary>
    public abstract uint CreateCubemap(int size);

    /// <summary>Uploads the six RGBA32 faces (+X, −X, +Y, −Y, +Z, −Z, each bottom row first) and builds the mipmaps.</summary>
    public abstract void UploadCubemap(uint texture, int size, ReadOnlySpan<byte> faces);

    public abstract RenderTargetObject CreateRenderTarget(int width, int height, RenderTextureFormat format, int depthBits, int samples);

    public abstract void DeleteRenderTarget(RenderTargetObject target);

    /// <summary>Copies the multisampled image of a target into its sampled textures.</summary>
    public abstract void Resolve(RenderTargetObject target);

    /// <summary>Binds colour from one target and depth from another as the draw framebuffer.</summary>
    public abstract void BindMixedTargets(RenderTargetObject? color, RenderTargetObject? depth);

    public abstract void CopyFramebuffer(uint srcFbo, RectInt source, uint dstFbo, RectInt destination, bool color, bool depth);

    public abstract MeshObject CreateMesh(ReadOnlySpan<float> interleaved, ReadOnlySpan<int> indices);

    public abstract void UpdateMesh(MeshObject mesh, ReadOnlySpan<float> interleaved, ReadOnlySpan<int> indices);

    public abstract void DeleteMesh(MeshObject mesh);

    /// <summary>Compiles and links a program; failure throws <see cref="ShaderCompileException"/> naming the shader.</summary>
    public abstract GpuProgram CompileProgram(string shaderName, string passTag, string vertexSource, string fragmentSource);

    public abstract void SetUniform(int location, float value);

    public abstract void SetUniform(int location, int value);

    public abstract void SetUniform(int location, UniformKind kind, Vector4 value);

    public abstract void SetUniform(int location, in Matrix4x4 value);

    public abstract void SetUniformArray(int location, ReadOnlySpan<Vector4> values);

    public abstract void Clear(bool color, bool depth, Vector4 clearColor, float clearDepth);

    public abstract void DrawIndexed(MeshObject mesh, int firstIndex, int indexCount);

    /// <summary>Draws the index range once per instance, each with its matrices and colour from <paramref name="instances"/>.</summary>
    public abstract void DrawIndexedInstanced(MeshObject mesh, int firstIndex, int indexCount, ReadOnlySpan<InstanceData> instances);

    /// <summary>Reads RGBA8 pixels, bottom row first, from a framebuffer (0 = the window).</summary>
    public abstract void ReadPixels(uint fbo, int x, int y, int width, int height, Span<byte> rgba);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (disposing)
        {
            ProcessReleases();
        }
    }
}
