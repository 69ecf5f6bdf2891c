using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Tavrin.Engine.Rendering.OpenGL;

/// <summary>The OpenGL (3.3 core and up) implementation of the device. Main thread, where the context is current.</summary>
public sealed unsafe partial class GLDevice : GraphicsDevice
{
    private readonly GL gl;
    private readonly DebugProc debugProc;
    private readonly bool hasCopyImage;
    private readonly bool hasDebugOutput;
    private uint instanceBuffer;

    [SuppressMessage("Performance", "TAV0001", Justification = "Once, when the device opens.")]
    private GLDevice(GL gl)
    {
        this.gl = gl;
        debugProc = OnDebugMessage;
        var version = gl.GetStringS(StringName.Version) ?? "unknown";
        var renderer = gl.GetStringS(StringName.Renderer) ?? "unknown";
        Description = $"OpenGL {version} on {renderer}";
        gl.GetInteger(GetPName.MajorVersion, out var major);
        gl.GetInteger(GetPName.MinorVersion, out var minor);
        var glVersion = (major * 10) + minor;
        hasCopyImage = glVersion >= 43;
        gl.GetInteger((GetPName)GLEnum.MaxSamples, out var samples);
        MaxSamples = Math.Max(1, samples);

        hasDebugOutput = glVersion >= 43;
        ClaimDebugOutput();

        (WindowDepthBits, WindowStencilBits) = QueryWindowDepth();
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        gl.Enable(EnableCap.DepthTest);
        InvalidateState();
    }

    /// <summary>
    /// Makes this device the one the context reports its errors to (a context has one receiver; a device
    /// made later on the same context takes it, and gives it up when disposed).
    /// </summary>
    public void ClaimDebugOutput()
    {
        if (hasDebugOutput)
        {
            gl.Enable(EnableCap.DebugOutput);
            gl.Enable(EnableCap.DebugOutputSynchronous);
            gl.DebugMessageCallback(debugProc, null);
        }
    }

    /// <summary>
    /// Other code drew with the context since the device last did (a host sharing its context): forgets the
    /// cached state and puts back what the device relies on without caching it.
    /// </summary>
    public void ResumeAfterOthers()
    {
        InvalidateState();
        gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        gl.BindBuffer(BufferTargetARB.PixelUnpackBuffer, 0);
        gl.BindBuffer(BufferTargetARB.PixelPackBuffer, 0);
        gl.Enable(EnableCap.DepthTest);
        gl.Disable(EnableCap.StencilTest);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        for (var unit = 0u; unit < MaxTextureUnits; unit++)
        {
            gl.BindSampler(unit, 0);
        }
    }

    /// <summary>Creates the device on the context that is current on this thread.</summary>
    public static GLDevice Create(Func<string, nint> getProcAddress) => new(GL.GetApi(getProcAddress));

    /// <summary>Creates the device over an API object already bound to the current context.</summary>
    public static GLDevice Create(GL api) => new(api);

    public override GraphicsDeviceType DeviceType => GraphicsDeviceType.OpenGLCore;

    public override string Description { get; }

    public override CopyTextureSupport CopyTextureSupport => hasCopyImage
        ? CopyTextureSupport.Basic | CopyTextureSupport.Copy3D | CopyTextureSupport.DifferentTypes
          | CopyTextureSupport.TextureToRT | CopyTextureSupport.RTToTexture
        : CopyTextureSupport.None;

    public override bool SupportsMultisampledTextures => MaxSamples > 1;

    public override int MaxSamples { get; }

    public override bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;

    public override int WindowDepthBits { get; }

    public override int WindowStencilBits { get; }

    /// <summary>
    /// The framebuffer that frames meant for the window are drawn into: 0, the current window's, or one a
    /// host made around a texture of its own.
    /// </summary>
    public uint WindowFramebuffer { get; set; }

    /// <summary>GL objects the device made and has not deleted yet.</summary>
    public int LiveObjects { get; private set; }

    private (int Depth, int Stencil) QueryWindowDepth()
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        return (Size(GLEnum.Depth, GLEnum.FramebufferAttachmentDepthSize), Size(GLEnum.Stencil, GLEnum.FramebufferAttachmentStencilSize));

        int Size(GLEnum attachment, GLEnum size)
        {
            // Asking a missing attachment for its size is an error; ask for its type first.
            gl.GetFramebufferAttachmentParameter(GLEnum.Framebuffer, attachment, GLEnum.FramebufferAttachmentObjectType, out int type);
            if (type == (int)GLEnum.None)
            {
                return 0;
            }

            gl.GetFramebufferAttachmentParameter(GLEnum.Framebuffer, attachment, size, out int bits);
            return bits;
        }
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Only for a driver error report.")]
    private void OnDebugMessage(GLEnum source, GLEnum type, int id, GLEnum severity, int length, nint message, nint userParam)
    {
        // Compile and link failures reach callers as exceptions with the log; report only API misuse here.
        if (type != GLEnum.DebugTypeError || source == GLEnum.DebugSourceShaderCompiler)
        {
            return;
        }

        var text = Marshal.PtrToStringUTF8(message, length);
        ReportError($"GL error {id}: {text}");
    }

    protected override void ApplyBlend(bool enabled, BlendFactor src, BlendFactor dst)
    {
        if (!enabled)
        {
            gl.Disable(EnableCap.Blend);
            return;
        }

        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(ToGL(src), ToGL(dst));
    }

    protected override void ApplyDepth(bool write, CompareFunction test)
    {
        gl.DepthMask(write);
        gl.DepthFunc(test switch
        {
            CompareFunction.Never => DepthFunction.Never,
            CompareFunction.Less => DepthFunction.Less,
            CompareFunction.Equal => DepthFunction.Equal,
            CompareFunction.LessEqual => DepthFunction.Lequal,
            CompareFunction.Greater => DepthFunction.Greater,
            CompareFunction.NotEqual => DepthFunction.Notequal,
            CompareFunction.GreaterEqual => DepthFunction.Gequal,
            _ => DepthFunction.Always,
        });
    }

    protected override void ApplyCull(CullMode cull)
    {
        if (cull == CullMode.Off)
        {
            gl.Disable(EnableCap.CullFace);
            return;
        }

        gl.Enable(EnableCap.CullFace);
        gl.CullFace(cull == CullMode.Front ? GLEnum.Front : GLEnum.Back);
    }

    protected override void ApplyColorMask(ColorWriteMask mask) => gl.ColorMask(
        (mask & ColorWriteMask.Red) != 0,
        (mask & ColorWriteMask.Green) != 0,
        (mask & ColorWriteMask.Blue) != 0,
        (mask & ColorWriteMask.Alpha) != 0);

    protected override void ApplyAlphaToMask(bool enabled)
    {
        // The covered samples take full alpha, as an opaque draw's would.
        if (enabled)
        {
            gl.Enable(EnableCap.SampleAlphaToCoverage);
            gl.Enable(EnableCap.SampleAlphaToOne);
        }
        else
        {
            gl.Disable(EnableCap.SampleAlphaToCoverage);
            gl.Disable(EnableCap.SampleAlphaToOne);
        }
    }

    protected override void ApplyProgram(uint handle) => gl.UseProgram(handle);

    protected override void ApplyFramebuffer(uint fbo) => gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, Real(fbo));

    /// <summary>GL's name for a framebuffer: the engine's 0 is the window's, which may be a host's framebuffer.</summary>
    internal uint Real(uint fbo) => fbo == 0 ? WindowFramebuffer : fbo;

    protected override void ApplyViewport(int x, int y, int width, int height) => gl.Viewport(x, y, (uint)width, (uint)height);

    protected override void ApplyScissor(bool enabled, int x, int y, int width, int height)
    {
        if (!enabled)
        {
            gl.Disable(EnableCap.ScissorTest);
            return;
        }

        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x, y, (uint)width, (uint)height);
    }

    protected override void ApplyVertexArray(uint vao) => gl.BindVertexArray(vao);

    protected override void ApplyActiveUnit(int unit) => gl.ActiveTexture(TextureUnit.Texture0 + unit);

    protected override void ApplyTexture(uint texture, bool multisample) =>
        gl.BindTexture(multisample ? TextureTarget.Texture2DMultisample : TextureTarget.Texture2D, texture);

    protected override void ApplyCubemap(uint texture) => gl.BindTexture(TextureTarget.TextureCubeMap, texture);

    protected override void Delete(GpuResourceKind kind, uint handle)
    {
        LiveObjects--;
        switch (kind)
        {
            case GpuResourceKind.Texture:
                gl.DeleteTexture(handle);
                break;
            case GpuResourceKind.Framebuffer:
                gl.DeleteFramebuffer(handle);
                break;
            case GpuResourceKind.Renderbuffer:
                gl.DeleteRenderbuffer(handle);
                break;
            case GpuResourceKind.Buffer:
                gl.DeleteBuffer(handle);
                break;
            case GpuResourceKind.VertexArray:
                gl.DeleteVertexArray(handle);
                break;
            case GpuResourceKind.Program:
                gl.DeleteProgram(handle);
                break;
        }
    }

    public override void Clear(bool color, bool depth, Vector4 clearColor, float clearDepth)
    {
        PrepareClear();
        ClearBufferMask mask = 0;
        if (color)
        {
            gl.ClearColor(clearColor.X, clearColor.Y, clearColor.Z, clearColor.W);
            mask |= ClearBufferMask.ColorBufferBit;
        }

        if (depth)
        {
            gl.ClearDepth(clearDepth);
            mask |= ClearBufferMask.DepthBufferBit;
        }

        if (mask != 0)
        {
            gl.Clear(mask);
        }
    }

    public override void DrawIndexed(MeshObject mesh, int firstIndex, int indexCount)
    {
        BindVertexArray(mesh.Vao);
        CountDraw();
        gl.DrawElements(PrimitiveType.Triangles, (uint)indexCount, DrawElementsType.UnsignedInt, (void*)(firstIndex * sizeof(int)));
    }

    public override void DrawIndexedInstanced(MeshObject mesh, int firstIndex, int indexCount, ReadOnlySpan<InstanceData> instances)
    {
        BindVertexArray(mesh.Vao);
        if (instanceBuffer == 0)
        {
            instanceBuffer = gl.GenBuffer();
            LiveObjects++;
        }

        gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceBuffer);
        if (!mesh.HasInstanceLayout)
        {
            // Nine vec4s advancing once per instance: the object-to-world matrix's columns, its inverse's, the colour.
            var stride = (uint)sizeof(InstanceData);
            for (var i = 0u; i < InstanceData.Locations; i++)
            {
                var location = InstanceData.FirstLocation + i;
                gl.EnableVertexAttribArray(location);
                gl.VertexAttribPointer(location, 4, VertexAttribPointerType.Float, false, stride, (void*)(i * 4 * sizeof(float)));
                gl.VertexAttribDivisor(location, 1);
            }

            mesh.HasInstanceLayout = true;
        }

        // A fresh store each draw: the driver need not wait for the previous draw to finish reading it.
        gl.BufferData(BufferTargetARB.ArrayBuffer, instances, BufferUsageARB.StreamDraw);
        CountDraw();
        gl.DrawElementsInstanced(PrimitiveType.Triangles, (uint)indexCount, DrawElementsType.UnsignedInt, (void*)(firstIndex * sizeof(int)), (uint)instances.Length);
    }

    public override void ReadPixels(uint fbo, int x, int y, int width, int height, Span<byte> rgba)
    {
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Real(fbo));
        fixed (byte* p = rgba)
        {
            gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
    }

    private static BlendingFactor ToGL(BlendFactor f) => f switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.One => BlendingFactor.One,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        _ => BlendingFactor.OneMinusDstAlpha,
    };
}
