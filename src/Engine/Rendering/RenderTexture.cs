namespace Tavrin.Engine.Rendering;

/// <summary>
/// A texture the pipeline renders into. Its device objects are made on <see cref="Create"/> or first
/// use and freed by <see cref="Release"/> (it can be created again) or <see cref="Texture.Dispose()"/>.
/// Multisampled textures are resolved when sampled or read.
/// </summary>
public sealed class RenderTexture : Texture
{
    private RenderTextureDescriptor descriptor;
    private RenderTargetObject? target;
    private bool needsResolve;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
        : this(new RenderTextureDescriptor(width, height, format, depth))
    {
    }

    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        descriptor.Validate();
        this.descriptor = descriptor;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The render texture pixels are read from (<see cref="Texture2D.ReadPixels"/>); null is the window.</summary>
    public static RenderTexture? Active { get; set; }

    public RenderTextureDescriptor Descriptor => descriptor;

    public override int Width => descriptor.Width;

    public override int Height => descriptor.Height;

    public RenderTextureFormat Format => descriptor.Format;

    public int Depth => descriptor.DepthBufferBits;

    /// <summary>MSAA sample count; can be changed only while the texture is not created.</summary>
    public int AntiAliasing
    {
        get => descriptor.MsaaSamples;
        set
        {
            if (target is not null)
            {
                throw new InvalidOperationException($"Render texture \"{Name}\" is created; release it before changing its sample count.");
            }

            var next = descriptor with { MsaaSamples = value };
            next.Validate();
            descriptor = next;
        }
    }

    public bool IsCreated => target is not null;

    internal bool IsTemporary { get; set; }

    internal int LastUsedFrame { get; set; }

    public bool Create()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        GetTarget(Graphics.Device);
        return true;
    }

    /// <summary>Frees the device objects; the texture is made again on next use.</summary>
    public void Release()
    {
        if (target is not null && Graphics.HasDevice)
        {
            Graphics.Device.DeleteRenderTarget(target);
        }

        target = null;
        needsResolve = false;
        if (Active == this)
        {
            Active = null;
        }
    }

    public RenderTargetObject GetTarget(GraphicsDevice device)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (target is null)
        {
            target = device.CreateRenderTarget(Width, Height, Format, Depth, descriptor.MsaaSamples);
            SamplerDirty = true;
        }

        return target;
    }

    /// <summary>Called after drawing into the texture so a multisampled image is resolved before it is read.</summary>
    public void MarkRendered() => needsResolve = descriptor.MsaaSamples > 1;

    public override uint GetTextureHandle(GraphicsDevice device)
    {
        var t = GetTarget(device);
        if (needsResolve)
        {
            device.Resolve(t);
            needsResolve = false;
        }

        var tex = Format == RenderTextureFormat.Depth ? t.DepthTexture : t.ColorTexture;
        if (SamplerDirty)
        {
            device.SetSampler(tex, FilterMode, WrapMode, false);
            SamplerDirty = false;
        }

        return tex;
    }

    public uint GetDepthTextureHandle(GraphicsDevice device)
    {
        var t = GetTarget(device);
        if (needsResolve)
        {
            device.Resolve(t);
            needsResolve = false;
        }

        return t.DepthTexture;
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        RenderTexturePool.Get(new RenderTextureDescriptor(width, height, format, depthBuffer, antiAliasing));

    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor) => RenderTexturePool.Get(descriptor);

    public static void ReleaseTemporary(RenderTexture texture) => RenderTexturePool.Return(texture);

    private protected override void FreeDeviceObjects() => Release();
}
