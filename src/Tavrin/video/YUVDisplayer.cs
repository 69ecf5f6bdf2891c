using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// Shows planar YUV 4:2:0 frames (plus an optional alpha plane) held in native memory on a mesh: each
/// update copies the frame out, splits it into planes and uploads each into its own one-channel
/// texture, bound once to the target's shared material as "_YTex", "_UTex", "_VTex" and "_ATex".
/// Main thread only: every operation refuses other threads before it reads memory or touches a
/// texture. A frame of another size than the textures remakes them at that size and binds the new
/// ones where the old ones were bound.
/// </summary>
public class YUVDisplayer : ScriptComponent
{
    private static readonly int YTexId = ShaderGlobals.PropertyToId("_YTex");
    private static readonly int UTexId = ShaderGlobals.PropertyToId("_UTex");
    private static readonly int VTexId = ShaderGlobals.PropertyToId("_VTex");
    private static readonly int ATexId = ShaderGlobals.PropertyToId("_ATex");

    // Nothing is ever mapped this low: such an address is a small number passed by mistake.
    private const ulong LowestFrameAddress = 0x10000;

    public Texture2D? mainTexY;
    public Texture2D? mainTexU;
    public Texture2D? mainTexV;
    public Texture2D? alphaTex;
    public byte[]? yuvPerFrame;
    public byte[]? bufY;
    public byte[]? bufU;
    public byte[]? bufV;
    public byte[]? bufA;

    // Where the planes were bound, so a frame-size change can bind the remade textures there too.
    private Material? yMaterial;
    private Material? uMaterial;
    private Material? vMaterial;
    private Material? alphaMaterial;

    /// <exception cref="InvalidOperationException">Called off the main thread.</exception>
    public void InitYUV(Renderer target, int coloredWidth, int coloredHeight)
    {
        RequireMainThread(nameof(InitYUV));
        ArgumentNullException.ThrowIfNull(target);
        var material = target.SharedMaterial;
        if (mainTexY is null)
        {
            mainTexY = Plane("Y", coloredWidth, coloredHeight);
            yMaterial = Bind(material, YTexId, mainTexY);
        }

        if (mainTexU is null)
        {
            mainTexU = Plane("U", coloredWidth >> 1, coloredHeight >> 1);
            uMaterial = Bind(material, UTexId, mainTexU);
        }

        if (mainTexV is null)
        {
            mainTexV = Plane("V", coloredWidth >> 1, coloredHeight >> 1);
            vMaterial = Bind(material, VTexId, mainTexV);
        }
    }

    /// <exception cref="InvalidOperationException">Called off the main thread.</exception>
    public void InitAlpha(Renderer target, int alphaWidth, int alphaHeight)
    {
        RequireMainThread(nameof(InitAlpha));
        ArgumentNullException.ThrowIfNull(target);
        if (alphaTex is null)
        {
            alphaTex = Plane("A", alphaWidth, alphaHeight);
            alphaMaterial = Bind(target.SharedMaterial, ATexId, alphaTex);
        }
    }

    /// <exception cref="ArgumentException">
    /// The address is below 65,536, or width or height is not positive and even, or the frame is too large.
    /// </exception>
    /// <exception cref="InvalidOperationException">Called off the main thread, or <see cref="InitYUV"/> has not made the textures.</exception>
    public void UpdateYUV(IntPtr coloredPtr, int coloredWidth, int coloredHeight)
    {
        RequireMainThread(nameof(UpdateYUV));
        if (coloredPtr == IntPtr.Zero)
        {
            return;
        }

        CheckAddress(coloredPtr, nameof(coloredPtr), nameof(UpdateYUV));
        // Odd sides do not split into whole chroma planes.
        if (coloredWidth <= 0 || coloredHeight <= 0 || (coloredWidth & 1) != 0 || (coloredHeight & 1) != 0)
        {
            throw new ArgumentException($"YUVDisplayer.UpdateYUV: the frame size {coloredWidth}x{coloredHeight} must be positive and even.");
        }

        var (frame, yEnd, uEnd) = FrameLayout(coloredWidth, coloredHeight);
        if (mainTexY is null || mainTexU is null || mainTexV is null)
        {
            throw new InvalidOperationException("YUVDisplayer.UpdateYUV before InitYUV made the plane textures.");
        }

        if (mainTexY.Width != coloredWidth || mainTexY.Height != coloredHeight)
        {
            ResizePlanes(coloredWidth, coloredHeight);
        }

        yuvPerFrame = PtrOpration.IntptrToBytes(coloredPtr, frame);
        var n = coloredWidth * coloredHeight;
        bufY ??= new byte[n];
        bufU ??= new byte[n >> 2];
        bufV ??= new byte[n >> 2];

        var source = yuvPerFrame.AsSpan();
        source[..yEnd].CopyTo(bufY);
        source[yEnd..uEnd].CopyTo(bufU);
        source[uEnd..].CopyTo(bufV);

        mainTexY.LoadRawTextureData(bufY);
        mainTexU.LoadRawTextureData(bufU);
        mainTexV.LoadRawTextureData(bufV);
        mainTexY.Apply();
        mainTexU.Apply();
        mainTexV.Apply();
    }

    /// <exception cref="ArgumentException">
    /// The address is below 65,536, or width or height is not positive, or the area is odd, or the plane is too large.
    /// </exception>
    /// <exception cref="InvalidOperationException">Called off the main thread, or <see cref="InitAlpha"/> has not made the texture.</exception>
    public void UpdateAlpha(IntPtr alphaPtr, int alphaWidth, int alphaHeight)
    {
        RequireMainThread(nameof(UpdateAlpha));
        if (alphaPtr == IntPtr.Zero)
        {
            return;
        }

        CheckAddress(alphaPtr, nameof(alphaPtr), nameof(UpdateAlpha));
        // The byte rule reads w × h bytes for an even area (whatever the sides) and one byte short of the plane for an odd one.
        if (alphaWidth <= 0 || alphaHeight <= 0 || (((long)alphaWidth * alphaHeight) & 1) != 0)
        {
            throw new ArgumentException($"YUVDisplayer.UpdateAlpha: the alpha size {alphaWidth}x{alphaHeight} must be positive with an even area.");
        }

        var length = FrameLayout(alphaWidth, alphaHeight).YEnd;
        if (alphaTex is null)
        {
            throw new InvalidOperationException("YUVDisplayer.UpdateAlpha before InitAlpha made the alpha texture.");
        }

        if (alphaTex.Width != alphaWidth || alphaTex.Height != alphaHeight)
        {
            alphaTex.Dispose();
            alphaTex = Plane("A", alphaWidth, alphaHeight);
            alphaMaterial?.SetTexture(ATexId, alphaTex);
        }

        // Straight from the caller's frame into the texels: the copy is the same, without an array per frame.
        unsafe
        {
            alphaTex.LoadRawTextureData(new ReadOnlySpan<byte>((void*)alphaPtr, length));
        }

        alphaTex.Apply();
    }

    protected override void OnDestroy()
    {
        mainTexY?.Dispose();
        mainTexU?.Dispose();
        mainTexV?.Dispose();
        alphaTex?.Dispose();
    }

    /// <summary>
    /// The byte rule of a width × height frame: its length F = 1.5 × width × height and the ends of the Y and
    /// U planes, F × 4 / 6 and F × 5 / 6, all in whole numbers. (In single precision F rounds once the frame
    /// passes 2^24 bytes, and the planes then miss the caller's memory.)
    /// </summary>
    /// <exception cref="ArgumentException">The frame does not fit in one array.</exception>
    internal static (int Frame, int YEnd, int UEnd) FrameLayout(int width, int height)
    {
        var frame = (long)width * height * 3 / 2;
        if (frame > Array.MaxLength)
        {
            throw new ArgumentException($"YUVDisplayer: the frame size {width}x{height} is too large.");
        }

        return ((int)frame, (int)(frame * 4 / 6), (int)(frame * 5 / 6));
    }

    private static void RequireMainThread(string operation)
    {
        if (!ConsoleLog.IsMainThread)
        {
            throw new InvalidOperationException($"YUVDisplayer.{operation} can only be called on the main thread.");
        }
    }

    private static void CheckAddress(IntPtr address, string parameter, string operation)
    {
        if ((ulong)address < LowestFrameAddress)
        {
            throw new ArgumentException($"YUVDisplayer.{operation}: {address} is not a frame address (addresses below 65536 are never readable).", parameter);
        }
    }

    private void ResizePlanes(int width, int height)
    {
        mainTexY!.Dispose();
        mainTexU!.Dispose();
        mainTexV!.Dispose();
        mainTexY = Plane("Y", width, height);
        mainTexU = Plane("U", width >> 1, height >> 1);
        mainTexV = Plane("V", width >> 1, height >> 1);
        yMaterial?.SetTexture(YTexId, mainTexY);
        uMaterial?.SetTexture(UTexId, mainTexU);
        vMaterial?.SetTexture(VTexId, mainTexV);
        bufY = bufU = bufV = null;
    }

    private static Material? Bind(Material? material, int id, Texture texture)
    {
        material?.SetTexture(id, texture);
        return material;
    }

    private static Texture2D Plane(string plane, int width, int height) =>
        new(width, height, TextureFormat.Alpha8, mipChain: false) { Name = "YUVDisplayer " + plane, WrapMode = TextureWrapMode.Clamp };
}
