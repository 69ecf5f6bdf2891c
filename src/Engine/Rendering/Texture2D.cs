/*
 * Keeps an image as a byte array in memory and mirrors it to a device texture that is created only
 * when needed. Pixel writes, raw loads and ReadPixels touch the array alone. The first
 * GetTextureHandle call creates and uploads the device copy, and after that edits reach it only
 * through Apply. Sampler settings follow a separate dirty flag and are sent when the handle is
 * next asked for. Decoding is a static step that needs no texture, so it can run apart from the
 * main-thread construction that LoadImage adds.
 */
using StbImageSharp;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// A 2D texture with a CPU copy of its texels, bottom row first. Changes reach the device on
/// <see cref="Apply"/>; texels are read back from the active render texture with <see cref="ReadPixels"/>.
/// </summary>
public sealed class Texture2D : Texture, Engine.Assets.IReloadable
{
    /// <summary>
    /// Shared one-texel textures, built on first access and dropped by ReleaseDefaults, after which
    /// the next access builds new ones.
    /// </summary>
    private static Texture2D? white;
    private static Texture2D? black;
    /// <summary>
    /// Rows are tightly packed with no padding, so the length is width × height × bytes per texel;
    /// the index arithmetic in this class relies on that.
    /// </summary>
    private byte[] data;
    /// <summary>
    /// Zero means there is no device texture; EnsureCreated tests for it and ReleaseTexture sets it
    /// back.
    /// </summary>
    private uint handle;
    /// <summary>
    /// False makes the next GetTextureHandle upload the whole array. Editing texels does not clear
    /// it, which is why later edits wait for Apply.
    /// </summary>
    private bool uploaded;

    /// <exception cref="InvalidOperationException">Called off the main thread.</exception>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (!ConsoleLog.IsMainThread)
        {
            throw new InvalidOperationException("A texture can only be created on the main thread.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // BytesPerPixel treats any value it does not list as four bytes, so an undefined format
        // has to be stopped here.
        if (!Enum.IsDefined(format))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        }

        this.width = width;
        this.height = height;
        Format = format;
        MipChain = mipChain;
        // A 2x3 RGB24 texture takes 2 × 3 × 3 = 18 bytes.
        data = new byte[width * height * BytesPerPixel(format)];
    }

    public static Texture2D WhiteTexture => white ??= Solid("white", 255);

    public static Texture2D BlackTexture => black ??= Solid("black", 0);

    internal static void ReleaseDefaults()
    {
        white?.Dispose();
        black?.Dispose();
        white = null;
        black = null;
    }

    public override int Width => width;

    public override int Height => height;

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; private set; }

    private int width;
    private int height;

    // The device texture is made again at the new size and format on its next use.
    void Engine.Assets.IReloadable.ReloadFrom(EngineObject fresh)
    {
        var source = (Texture2D)fresh;
        // A device texture is created with a fixed size and format, so the old one is given up and
        // the zeroed handle makes EnsureCreated build another from the new values.
        ReleaseTexture(ref handle);
        uploaded = false;
        width = source.width;
        height = source.height;
        Format = source.Format;
        MipChain = source.MipChain;
        // The array itself is taken over, not copied, so this texture and the fresh one share
        // texels from here on.
        data = source.data;
        // Going through the property setters also marks the sampler dirty, so the new settings are
        // sent with the next handle request.
        FilterMode = source.FilterMode;
        WrapMode = source.WrapMode;
        Name = source.Name;
    }

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.RGB24 => 3,
        _ => 4,
    };

    /// <summary>Replaces all texels; the data must fill the texture exactly.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> texels)
    {
        if (texels.Length != data.Length)
        {
            throw new ArgumentException(
                $"Texture \"{Name}\" of {Width}x{Height} {Format} needs {data.Length} bytes, got {texels.Length}.", nameof(texels));
        }

        texels.CopyTo(data);
    }

    /// <summary>The CPU copy of the texels (bottom row first), shared, not copied.</summary>
    public byte[] GetRawTextureData() => data;

    public Color GetPixel(int x, int y)
    {
        var bpp = BytesPerPixel(Format);
        // Coordinates outside the texture read the nearest edge texel: in a 4x4 RGBA32 texture,
        // (-1, 9) becomes (0, 3) and index (3 × 4 + 0) × 4 = 48.
        var i = ((Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)) * bpp;
        // One-channel formats repeat their byte in all four components, alpha included; RGB24 has
        // no alpha and reads as opaque.
        return Format switch
        {
            TextureFormat.Alpha8 or TextureFormat.R8 => new Color(data[i] / 255f, data[i] / 255f, data[i] / 255f, data[i] / 255f),
            TextureFormat.RGB24 => new Color(data[i] / 255f, data[i + 1] / 255f, data[i + 2] / 255f, 1f),
            _ => new Color(data[i] / 255f, data[i + 1] / 255f, data[i + 2] / 255f, data[i + 3] / 255f),
        };
    }

    public void SetPixel(int x, int y, Color c)
    {
        var bpp = BytesPerPixel(Format);
        var i = ((y * Width) + x) * bpp;
        // The first byte holds alpha for Alpha8 and red for every other format, so an R8 texture
        // keeps red and drops the rest.
        data[i] = ToByte(Format is TextureFormat.Alpha8 ? c.A : c.R);
        if (bpp >= 3)
        {
            data[i + 1] = ToByte(c.G);
            data[i + 2] = ToByte(c.B);
        }

        if (bpp == 4)
        {
            data[i + 3] = ToByte(c.A);
        }
    }

    /// <summary>
    /// Out-of-range components saturate: 1.2 scales to 306 and is stored as 255, and -0.1 is stored
    /// as 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Uploads the CPU copy to the device.</summary>
    /// <exception cref="InvalidOperationException">Called off the main thread, which alone holds the device.</exception>
    public void Apply(bool updateMipmaps = true)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!ConsoleLog.IsMainThread)
        {
            throw new InvalidOperationException($"Texture \"{Name}\" can only be uploaded on the main thread.");
        }

        var device = Graphics.Device;
        // The upload needs a handle, so the device texture must exist first.
        EnsureCreated(device);
        device.UploadTexture(handle, Width, Height, Format, data, MipChain && updateMipmaps);
        // Marks the device copy as current, so the next GetTextureHandle does not upload the same
        // texels again.
        uploaded = true;
    }

    /// <summary>
    /// Reads a rectangle of the active render texture (the window when none is active) into this
    /// texture at (destX, destY). Call <see cref="Apply"/> to upload the result.
    /// </summary>
    public void ReadPixels(RectInt source, int destX, int destY)
    {
        // The target area is checked before the device is touched, so a rejected call leaves the
        // texels unchanged.
        if (source.Width <= 0 || source.Height <= 0 || destX < 0 || destY < 0
            || destX + source.Width > Width || destY + source.Height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(source), $"Rectangle {source} at ({destX}, {destY}) does not fit texture \"{Name}\" of {Width}x{Height}.");
        }

        var device = Graphics.Device;
        var active = RenderTexture.Active;
        // Framebuffer 0 is the window, used when no render texture is active.
        uint fbo = 0;
        if (active is not null)
        {
            // The returned handle is ignored; the call is made so that the render texture is ready
            // before its framebuffer is asked for.
            active.GetTextureHandle(device);
            fbo = active.GetTarget(device).Fbo;
        }

        // The device read fills four bytes per pixel whatever this texture's format is; the loop
        // below then keeps only the channels the format stores.
        var rgba = new byte[source.Width * source.Height * 4];
        device.ReadPixels(fbo, source.X, source.Y, source.Width, source.Height, rgba);
        var bpp = BytesPerPixel(Format);
        for (var row = 0; row < source.Height; row++)
        {
            for (var col = 0; col < source.Width; col++)
            {
                var s = ((row * source.Width) + col) * 4;
                // The source index counts within the rectangle and this one within the whole
                // texture. For a 2-wide rectangle placed at (1, 1) in a 4-wide RGB24 texture, row
                // 0, column 1 reads from byte 4 and writes to (1 × 4 + 1 + 1) × 3 = 18.
                var d = (((destY + row) * Width) + destX + col) * bpp;
                switch (bpp)
                {
                    case 1:
                        data[d] = Format == TextureFormat.Alpha8 ? rgba[s + 3] : rgba[s];
                        break;
                    case 3:
                        data[d] = rgba[s];
                        data[d + 1] = rgba[s + 1];
                        data[d + 2] = rgba[s + 2];
                        break;
                    default:
                        rgba.AsSpan(s, 4).CopyTo(data.AsSpan(d, 4));
                        break;
                }
            }
        }
    }

    public byte[] EncodeToPNG() => ImageEncoding.EncodePng(this);

    public byte[] EncodeToJPG(int quality = 75) => ImageEncoding.EncodeJpeg(this, quality);

    /// <summary>Decodes PNG or JPEG (and the other formats the decoder knows) into a new RGBA32 texture.</summary>
    public static Texture2D LoadImage(byte[] bytes, bool mipChain = false)
    {
        var (width, height, texels) = DecodeImage(bytes);
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, mipChain);
        // Only the CPU copy is filled; the device texture follows on first use.
        texels.CopyTo(tex.data, 0);
        return tex;
    }

    /// <summary>Decodes an image into RGBA32 texels, bottom row first, without making a texture; any thread.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image the decoder reads.</exception>
    public static (int Width, int Height, byte[] Texels) DecodeImage(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // A JPEG is checked first, and a reported problem becomes the error text without the
        // decoder being run.
        if (JpegSegments.IsJpeg(bytes) && JpegSegments.Problem(bytes) is { } cut)
        {
            throw new InvalidDataException("Not a readable image: " + cut + ".");
        }

        ImageResult image;
        try
        {
            // Four channels are requested whatever the file holds, which is what makes a row width
            // × 4 bytes long.
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // These decoder exceptions become one type, so callers need to catch only
            // InvalidDataException for unreadable bytes; the original stays as the inner
            // exception.
            throw new InvalidDataException($"Not a readable image: {e.Message}", e);
        }

        var rowBytes = image.Width * 4;
        var texels = new byte[image.Data.Length];
        for (var y = 0; y < image.Height; y++)
        {
            // The decoder returns the top row first, while textures here start at the bottom, so
            // rows are mirrored: with height 3, row 0 goes to row 2 and row 1 stays.
            image.Data.AsSpan(y * rowBytes, rowBytes).CopyTo(texels.AsSpan((image.Height - 1 - y) * rowBytes, rowBytes));
        }

        return (image.Width, image.Height, texels);
    }

    public override uint GetTextureHandle(GraphicsDevice device)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!uploaded)
        {
            EnsureCreated(device);
            device.UploadTexture(handle, Width, Height, Format, data, MipChain);
            uploaded = true;
        }

        // Runs after the creation step because the sampler call needs a valid handle, and
        // EnsureCreated may have just set the flag.
        if (SamplerDirty)
        {
            device.SetSampler(handle, FilterMode, WrapMode, MipChain);
            SamplerDirty = false;
        }

        return handle;
    }

    private void EnsureCreated(GraphicsDevice device)
    {
        if (handle == 0)
        {
            handle = device.CreateTexture(Width, Height, Format, MipChain);
            // A new device texture has not been given this texture's filter and wrap settings,
            // even if an earlier one had.
            SamplerDirty = true;
        }
    }

    private static Texture2D Solid(string name, byte value)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.data.AsSpan().Fill(value);
        // The fill also wrote the alpha byte, so it is set afterwards to keep the black texture
        // opaque.
        t.data[3] = 255;
        return t;
    }

    private protected override void FreeDeviceObjects() => ReleaseTexture(ref handle);
}
