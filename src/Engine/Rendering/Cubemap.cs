namespace Tavrin.Engine.Rendering;

/// <summary>
/// Six square RGBA32 faces in the order +X, −X, +Y, −Y, +Z, −Z, each bottom row first, sampled by a
/// direction (GLSL samplerCube); mipmapped and clamped. Stored in packages as a horizontal strip of the
/// six faces. Main thread.
/// </summary>
public sealed class Cubemap : Texture, Engine.Assets.IReloadable
{
    public const int FaceCount = 6;

    private static Cubemap? black;
    private byte[] data;
    private uint handle;
    private bool uploaded;

    public Cubemap(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        Size = size;
        data = new byte[FaceCount * size * size * 4];
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>A 1×1 black cubemap, what a lit shader samples where no reflection probe reaches.</summary>
    public static Cubemap BlackCubemap => black ??= new Cubemap(1) { Name = "black cube" };

    internal static void ReleaseDefaults()
    {
        black?.Dispose();
        black = null;
    }

    public int Size { get; private set; }

    public override int Width => Size;

    public override int Height => Size;

    // Uploaded again, at its new size too, at its next use.
    void Engine.Assets.IReloadable.ReloadFrom(EngineObject fresh)
    {
        var source = (Cubemap)fresh;
        ReleaseTexture(ref handle);
        uploaded = false;
        Size = source.Size;
        data = source.data;
        Name = source.Name;
    }

    /// <summary>The texels of one face (RGBA32, bottom row first), writable until the next upload.</summary>
    public Span<byte> Face(int face)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(face);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(face, FaceCount);
        var bytes = Size * Size * 4;
        uploaded = false;
        return data.AsSpan(face * bytes, bytes);
    }

    /// <summary>A cubemap from a strip six faces wide and one high (RGBA32, bottom row first).</summary>
    /// <exception cref="InvalidDataException">The image is not six squares side by side.</exception>
    public static Cubemap FromStrip(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (height < 1 || width != height * FaceCount || rgba.Length != width * height * 4)
        {
            throw new InvalidDataException($"A cubemap strip is six square faces side by side; got {width}x{height}.");
        }

        var cube = new Cubemap(height);
        var row = height * 4;
        for (var f = 0; f < FaceCount; f++)
        {
            var face = cube.Face(f);
            for (var y = 0; y < height; y++)
            {
                rgba.Slice((y * width * 4) + (f * row), row).CopyTo(face.Slice(y * row, row));
            }
        }

        return cube;
    }

    public override uint GetTextureHandle(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (handle == 0)
        {
            handle = device.CreateCubemap(Size);
        }

        if (!uploaded)
        {
            device.UploadCubemap(handle, Size, data);
            uploaded = true;
        }

        return handle;
    }

    private protected override void FreeDeviceObjects() => ReleaseTexture(ref handle);
}
