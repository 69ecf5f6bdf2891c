using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Tavrin.Cmp;

/// <summary>
/// Renders its camera into a render texture it owns and, every frame, hands the host the texture's
/// native handle and size with <see cref="index"/> ("onFrameResolved" on the host's engine proxy).
/// Main thread; the host call blocks the frame until the host returns.
/// </summary>
public class CamRenderTexture : ScriptComponent
{
    private const string FrameResolved = "onFrameResolved";
    private const int DepthBits = 16;

    private Camera? camera;
    private RenderTexture? rt;
    public int index;
    private int rtWidth;
    private int rtHeight;

    /// <summary>The texture the camera renders into; null before start and after destruction.</summary>
    public RenderTexture? Texture => rt;

    /// <summary>
    /// Asks for a capture of width × height; 0 or less means the screen's size, at start and while
    /// running alike. A running capture is replaced at once.
    /// </summary>
    public void SetRenderTextureSize(int width, int height)
    {
        rtWidth = width;
        rtHeight = height;
        if (rt is null)
        {
            return;
        }

        if (camera is not null && camera.IsAlive)
        {
            camera.TargetTexture = null;
        }

        rt.Dispose();
        rt = NewTexture();
        if (camera is not null && camera.IsAlive)
        {
            camera.TargetTexture = rt;
        }
    }

    protected override void Start()
    {
        camera = GetComponent<Camera>();
        rt = NewTexture();
        if (camera is not null)
        {
            camera.TargetTexture = rt;
        }
    }

    protected override void Update()
    {
        if (rt is null)
        {
            return;
        }

        var handle = Graphics.HasDevice ? unchecked((int)(long)rt.NativeTexturePtr) : 0;
        var proxy = TavrinGame.message?.androidMgr?.liveEngine;
        if (proxy is null)
        {
            return;
        }

        proxy.Call(FrameResolved, index, handle, rt.Width, rt.Height);
    }

    protected override void OnDestroy()
    {
        if (camera is not null && camera.IsAlive)
        {
            camera.TargetTexture = null;
        }

        rt?.Dispose();
        rt = null;
    }

    private RenderTexture NewTexture()
    {
        var w = rtWidth > 0 ? rtWidth : Screen.Width;
        var h = rtHeight > 0 ? rtHeight : Screen.Height;
        return new RenderTexture(w, h, DepthBits) { Name = "CamRenderTexture " + index };
    }
}
