namespace Tavrin.Engine.Rendering;

/// <summary>
/// A step of a camera's frame. Per camera: <see cref="OnCameraSetup"/> for every queued pass, then
/// <see cref="Execute"/> in event order, then <see cref="OnCameraCleanup"/> for every pass. The
/// target configured in setup is bound before <see cref="Execute"/>; without one the pass draws into
/// the camera's colour and depth targets. Main thread.
/// </summary>
public abstract class RenderPass
{
    protected RenderPass()
    {
        PassName = GetType().Name;
    }

    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterOpaques;

    public PassInput Input { get; private set; }

    public string PassName { get; set; }

    public RenderTargetId ColorTarget { get; private set; } = RenderTargetId.None;

    public RenderTargetId DepthTarget { get; private set; } = RenderTargetId.None;

    public bool HasConfiguredTarget => !ColorTarget.IsNone || !DepthTarget.IsNone;

    /// <summary>Declares what the pass reads so the renderer produces it (depth or normals textures).</summary>
    public void ConfigureInput(PassInput input) => Input = input;

    /// <summary>One target: a colour texture with its own depth, or a depth texture.</summary>
    public void ConfigureTarget(RenderTargetId target)
    {
        ColorTarget = target;
        DepthTarget = RenderTargetId.None;
    }

    public void ConfigureTarget(RenderTargetId color, RenderTargetId depth)
    {
        ColorTarget = color;
        DepthTarget = depth;
    }

    /// <summary>Set once the pass has read the camera colour (as a blit source or texture), so its
    /// cameras render into an intermediate target from then on.</summary>
    internal bool ReadsCameraColor { get; private set; }

    internal void MarkReadsCameraColor() => ReadsCameraColor = true;

    /// <summary>Whether this pass needs the camera's colour or depth as a texture for its target or input.</summary>
    internal bool NeedsCameraTexture()
    {
        if ((Input & PassInput.Color) != 0 || ReadsCameraColor)
        {
            return true;
        }

        var colorIsCamera = ColorTarget.Kind is RenderTargetKind.CameraColor or RenderTargetKind.CameraDepth;
        var depthIsCamera = DepthTarget.Kind is RenderTargetKind.CameraColor or RenderTargetKind.CameraDepth;
        return (colorIsCamera && !DepthTarget.IsNone && !depthIsCamera) || (depthIsCamera && !colorIsCamera);
    }

    internal void ResetTarget()
    {
        ColorTarget = RenderTargetId.None;
        DepthTarget = RenderTargetId.None;
    }

    public virtual void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData)
    {
    }

    public abstract void Execute(RenderContext context, ref RenderingData renderingData);

    public virtual void OnCameraCleanup(CommandBuffer cmd)
    {
    }

    /// <summary>Drawing settings for one tag with the camera's position for distance sorting.</summary>
    public static DrawingSettings CreateDrawingSettings(ShaderTagId tag, ref RenderingData renderingData, SortingCriteria sorting) =>
        new(tag, sorting)
        {
            CameraPosition = renderingData.CameraData.WorldSpaceCameraPos,
            CameraForward = renderingData.CameraData.Forward,
        };
}
