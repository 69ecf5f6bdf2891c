using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// A view of the scene. View space has x right, y up and looks down -z; projections use clip depth
/// -1..1. Matrices are in the engine's row-vector convention. Scene files store the settings below
/// under the property names in camelCase ("fieldOfView", "clearFlags", "stack", ...).
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> All = [];
    private float? aspect;

    [Stored]
    private bool isMainCamera;

    [Stored]
    private float fieldOfView = 60f;

    [Stored]
    private bool orthographic;

    [Stored]
    private float orthographicSize = 5f;

    [Stored]
    private float nearClipPlane = 0.3f;

    [Stored]
    private float farClipPlane = 1000f;

    [Stored]
    private float depth;

    [Stored]
    private Vector4 rect = new(0, 0, 1, 1);

    [Stored]
    private CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    [Stored]
    private Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    [Stored]
    private int cullingMask = -1;

    [Stored]
    private CameraRenderType renderType = CameraRenderType.Base;

    [Stored]
    private bool clearDepth = true;

    [Stored]
    private bool renderPostProcessing;

    [Stored]
    private bool postProcessingNeedsDepth;

    [Stored]
    private bool requiresDepthTexture;

    [Stored]
    private bool allowMsaa = true;

    [Stored]
    private int msaaSamples = 1;

    [Stored]
    private int rendererIndex = -1;

    [Stored]
    [SuppressMessage("Style", "IDE0044", Justification = "Scene files restore it.")]
    private List<Camera> stack = [];

    public bool Enabled { get; set; } = true;

    /// <summary>Marks the scene's main camera; without any marked camera the first base camera by depth is main.</summary>
    public bool IsMainCamera { get => isMainCamera; set => isMainCamera = value; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }

    public bool Orthographic { get => orthographic; set => orthographic = value; }

    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }

    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }

    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }

    /// <summary>Order among base cameras; lower renders first.</summary>
    public float Depth { get => depth; set => depth = value; }

    /// <summary>The viewport in normalised target coordinates (x, y, width, height).</summary>
    public Vector4 Rect { get => rect; set => rect = value; }

    public RenderTexture? TargetTexture { get; set; }

    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }

    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }

    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    public CameraRenderType RenderType { get => renderType; set => renderType = value; }

    /// <summary>Overlay cameras drawn after this base camera, in order, into the same targets.</summary>
    public List<Camera> Stack => stack;

    /// <summary>For an overlay camera: clear depth before drawing over the base camera's image.</summary>
    public bool ClearDepth { get => clearDepth; set => clearDepth = value; }

    public bool RenderPostProcessing { get => renderPostProcessing; set => renderPostProcessing = value; }

    /// <summary>Post-processing of this camera samples the camera depth texture.</summary>
    public bool PostProcessingNeedsDepth { get => postProcessingNeedsDepth; set => postProcessingNeedsDepth = value; }

    /// <summary>The camera asks for "_CameraDepthTexture" whatever its passes need.</summary>
    public bool RequiresDepthTexture { get => requiresDepthTexture; set => requiresDepthTexture = value; }

    public bool AllowMsaa { get => allowMsaa; set => allowMsaa = value; }

    /// <summary>Samples used when <see cref="AllowMsaa"/> and there is no target texture deciding it.</summary>
    public int MsaaSamples { get => msaaSamples; set => msaaSamples = value; }

    /// <summary>Index of the pipeline renderer this camera uses; -1 = the default renderer.</summary>
    public int RendererIndex { get => rendererIndex; set => rendererIndex = value; }

    public bool IsActiveAndEnabled => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    /// <summary>The main camera, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? flagged = null;
            Camera? first = null;
            foreach (var c in All)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (c.IsMainCamera && (flagged is null || c.Depth < flagged.Depth))
                {
                    flagged = c;
                }

                if (c.RenderType == CameraRenderType.Base && (first is null || c.Depth < first.Depth))
                {
                    first = c;
                }
            }

            return flagged ?? first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => All;

    internal static List<Camera> Registered => All;

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspect is { } a)
            {
                return a;
            }

            var r = PixelRect;
            return r.Height > 0 ? r.Width / (float)r.Height : 1f;
        }

        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;

    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>
    /// The viewport in pixels of the target. Setting it stores the rectangle relative to the current
    /// target size, so a rectangle larger than the target is clipped to it when read.
    /// </summary>
    public RectInt PixelRect
    {
        set
        {
            float w = TargetWidth;
            float h = TargetHeight;
            Rect = new Vector4(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }

        get
        {
            var w = TargetWidth;
            var h = TargetHeight;
            var x0 = (int)MathF.Round(Math.Clamp(Rect.X, 0f, 1f) * w);
            var y0 = (int)MathF.Round(Math.Clamp(Rect.Y, 0f, 1f) * h);
            var x1 = (int)MathF.Round(Math.Clamp(Rect.X + Rect.Z, 0f, 1f) * w);
            var y1 = (int)MathF.Round(Math.Clamp(Rect.Y + Rect.W, 0f, 1f) * h);
            return new RectInt(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
        }
    }

    public int PixelWidth => PixelRect.Width;

    public int PixelHeight => PixelRect.Height;

    /// <summary>World to view space.</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix(Transform.Position, Transform.Right, Transform.Up, Transform.Forward);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicMatrix(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
        : PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 ViewMatrix(Vector3 position, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0,
        right.Y, up.Y, -forward.Y, 0,
        right.Z, up.Z, -forward.Z, 0,
        -Vector3.Dot(right, position), -Vector3.Dot(up, position), Vector3.Dot(forward, position), 1);

    /// <summary>Perspective projection with clip depth -1..1 (row-vector form).</summary>
    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Orthographic projection with clip depth -1..1 (row-vector form).</summary>
    public static Matrix4x4 OrthographicMatrix(float left, float right, float bottom, float top, float near, float far) => new(
        2 / (right - left), 0, 0, 0,
        0, 2 / (top - bottom), 0, 0,
        0, 0, 2 / (near - far), 0,
        (left + right) / (left - right), (bottom + top) / (bottom - top), (near + far) / (near - far), 1);

    /// <summary>Screen pixel (x, y) and z = distance of a world point in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix * ProjectionMatrix);
        var r = PixelRect;
        var w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        return new Vector3(r.X + ((ndc.X + 1) * 0.5f * r.Width), r.Y + ((ndc.Y + 1) * 0.5f * r.Height), -view.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var ndc = new Vector2(((screen.X - r.X) / r.Width * 2) - 1, ((screen.Y - r.Y) / r.Height * 2) - 1);
        if (!Matrix4x4.Invert(ProjectionMatrix, out var invP) || !Matrix4x4.Invert(WorldToCameraMatrix, out var invV))
        {
            return Transform.Position;
        }

        var viewFar = Vector4.Transform(new Vector4(ndc, 1, 1), invP);
        var dir = new Vector3(viewFar.X, viewFar.Y, viewFar.Z) / viewFar.W;
        var view = Orthographic
            ? new Vector3(dir.X, dir.Y, -screen.Z)
            : dir * (screen.Z / -dir.Z);
        return Vector3.Transform(view, invV);
    }

    /// <summary>Renders this camera now (as a base camera, without its stack), into its target.</summary>
    public void Render()
    {
        var pipeline = RenderPipeline.Current ?? throw new InvalidOperationException("No render pipeline is installed.");
        pipeline.RenderCameraNow(this);
    }

    internal override void OnAttached() => All.Add(this);

    internal override void OnDestroying() => All.Remove(this);
}
