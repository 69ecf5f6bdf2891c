using System.Diagnostics.CodeAnalysis;

namespace Tavrin.Engine.Rendering;

/// <summary>A texture the device can sample. Created on the device on first use; main thread.</summary>
public abstract class Texture : EngineObject, IDisposable
{
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            filterMode = value;
            SamplerDirty = true;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            wrapMode = value;
            SamplerDirty = true;
        }
    }

    protected bool SamplerDirty { get; set; } = true;

    /// <summary>The device's name of the texture (the GL texture name); creates it if needed.</summary>
    public nint NativeTexturePtr => (nint)GetTextureHandle(Graphics.Device);

    /// <summary>The handle to bind for sampling, created, uploaded and resolved as needed.</summary>
    public abstract uint GetTextureHandle(GraphicsDevice device);

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        FreeDeviceObjects();
    }

    /// <summary>Frees what the device holds for this texture; runs once, when it is disposed.</summary>
    private protected abstract void FreeDeviceObjects();

    /// <summary>Gives a texture name back to the device (if it still exists) and forgets it.</summary>
    private protected static void ReleaseTexture(ref uint handle)
    {
        if (handle != 0 && Graphics.HasDevice)
        {
            Graphics.Device.Release(GpuResourceKind.Texture, handle);
        }

        handle = 0;
    }

    [SuppressMessage("Performance", "TAV0001", Justification = "Debug text.")]
    public override string ToString() => $"{GetType().Name} \"{Name}\" {Width}x{Height}";
}
