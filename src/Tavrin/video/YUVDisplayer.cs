using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// Shows planar YUV 4:2:0 frames (plus an optional alpha plane) held in native memory on a mesh: each
/// update copies the frame out, splits it into planes and uploads each into its own one-channel
/// texture, bound once to the target's shared material as "_YTex", "_UTex", "_VTex" and "_ATex".
/// Main thread. A frame of another size than the textures remakes them at that size and binds the new
/// ones where the old ones were bound.
/// </summary>
public class YUVDisplayer : ScriptComponent
{
    private static readonly int YTexId = ShaderGlobals.PropertyToId("_YTex");
    private static readonly int UTexId = ShaderGlobals.PropertyToId("_UTex");
    private static readonly int VTexId = ShaderGlobals.PropertyToId("_VTex");
    private static readonly int ATexId = ShaderGlobals.PropertyToId("_ATex");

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

    public void InitYUV(Renderer target, int coloredWidth, int coloredHeight)
    {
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

    public void InitAlpha(Renderer target, int alphaWidth, int alphaHeight)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (alphaTex is null)
        {
            alphaTex = Plane("A", alphaWidth, alphaHeight);
            alphaMaterial = Bind(target.SharedMaterial, ATexId, alphaTex);
        }
    }

    /// <exception cref="ArgumentException">Width or height is not positive and even.</exception>
    /// <exception cref="InvalidOperationException"><see cref="InitYUV"/> has not made the textures.</exception>
    public void UpdateYUV(IntPtr coloredPtr, int coloredWidth, int coloredHeight)
    {
        if (coloredPtr == IntPtr.Zero)
        {
            return;
        }

        CheckSize(coloredWidth, coloredHeight, nameof(UpdateYUV));
        if (mainTexY is null || mainTexU is null || mainTexV is null)
        {
            throw new InvalidOperationException("YUVDisplayer.UpdateYUV before InitYUV made the plane textures.");
        }

        if (mainTexY.Width != coloredWidth || mainTexY.Height != coloredHeight)
        {
            ResizePlanes(coloredWidth, coloredHeight);
        }

        var n = coloredWidth * coloredHeight;
        var frame = (int)(n * 1.5f);
        yuvPerFrame = PtrOpration.IntptrToBytes(coloredPtr, frame);
        bufY ??= new byte[n];
        bufU ??= new byte[n >> 2];
        bufV ??= new byte[n >> 2];

        var yEnd = frame * 4 / 6;
        var uEnd = frame * 5 / 6;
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

    /// <exception cref="ArgumentException">Width or height is not positive and even.</exception>
    /// <exception cref="InvalidOperationException"><see cref="InitAlpha"/> has not made the texture.</exception>
    public void UpdateAlpha(IntPtr alphaPtr, int alphaWidth, int alphaHeight)
    {
        if (alphaPtr == IntPtr.Zero)
        {
            return;
        }

        CheckSize(alphaWidth, alphaHeight, nameof(UpdateAlpha));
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

        var length = (int)(alphaWidth * alphaHeight * 1.5f) * 4 / 6;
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

    // Odd sizes do not split into whole chroma planes; the byte rule would then run past a plane buffer.
    private static void CheckSize(int width, int height, string operation)
    {
        if (width <= 0 || height <= 0 || (width & 1) != 0 || (height & 1) != 0)
        {
            throw new ArgumentException($"YUVDisplayer.{operation}: the frame size {width}x{height} must be positive and even.");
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
