using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>
/// Fits a square orthographic shadow volume around what the main camera sees at the distance of a
/// character, every frame, and publishes its matrices to <see cref="CMShadowCasterPass"/>. The forward
/// axis of this object is the light direction. The volume hangs on two objects found by name or
/// created: "Shadow Handle" (hidden) and its child "Shadow Projector".
/// </summary>
[RunInEditMode]
public sealed class CMShadowCaster : ScriptComponent
{
    public const string shadowProjectorName = "Shadow Projector";
    public const string shadowHandleName = "Shadow Handle";
    public const string RECEIVE_CMSHADOWS = "_RECEIVE_CMSHADOWS";

    // Below this the volume degenerates (a zero-sized or zero-deep box divides by zero).
    private const float MinExtent = 1e-4f;

    public Transform? characterTarget;
    public float shadowAreaNearClip = 0.3f;
    public float shadowAreaFarClip = 6f;
    public float shadowAreaHigh = 3.5f;
    public MapSize shadowMapSize = MapSize._512;
    public int layerMask = -1;
    public float shadowDepthBias = 0.001f;

    private SceneObject? projector;

    private float projectorSize = 1f;

    [HideInInspector]
    public Transform? shadowHandle;

    private SceneObject? shadowCameraHandleObj;

    /// <summary>Half the edge of the volume's square cross-section, in scene units.</summary>
    public float ProjectorSize => projectorSize;

    public SceneObject? Projector => projector;

    public SceneObject? ShadowHandleObject => shadowCameraHandleObj;

    public static Matrix4x4 GetViewMatrix(Vector3 rightDir, Vector3 upDir, Vector3 forwardDir, Vector3 position) =>
        Camera.ViewMatrix(position, rightDir, upDir, forwardDir);

    public static Matrix4x4 GetOrthogonalityMatrix(float left, float right, float bottom, float top, float near, float far) =>
        Camera.OrthographicMatrix(left, right, bottom, top, near, far);

    public void SetVPMatrix()
    {
        if (!projector)
        {
            return;
        }

        var t = projector!.Transform;
        var s = projectorSize;
        var near = shadowAreaNearClip;
        var far = shadowAreaFarClip;
        // A degenerate volume would publish infinities; the last valid matrices stay instead.
        if (!(s > MinExtent) || !(MathF.Abs(far - near) > MinExtent) || !float.IsFinite(s))
        {
            return;
        }

        var view = GetViewMatrix(t.Right, t.Up, t.Forward, t.Position);
        var projection = GetOrthogonalityMatrix(-s, s, -s, s, near, far);
        if (!IsFinite(view) || !IsFinite(projection))
        {
            return;
        }

        CMShadowCasterPass.shadowViewMatrix = view;
        CMShadowCasterPass.shadowProjectMatrix = projection;
    }

    public void SetShadowArea()
    {
        shadowAreaNearClip = Clamp(shadowAreaNearClip, 0.001f, 1f);
        shadowAreaFarClip = Clamp(shadowAreaFarClip, 1f, 10f);
        shadowAreaHigh = Clamp(shadowAreaHigh, 1f, 10f);
        if (projector)
        {
            projector!.Transform.LocalPosition = new Vector3(0, 0, -shadowAreaHigh);
        }
    }

    public void SetShadowPass()
    {
        shadowDepthBias = Clamp(shadowDepthBias, 0.001f, 1f);
        var settings = CMShadowCasterFeature.shadowSettings;
        settings.layerMask = layerMask;
        settings.shadowMapSize = shadowMapSize;
        settings.shadowDepthBias = shadowDepthBias;
    }

    public void SetActive(bool state)
    {
        if (state)
        {
            CreateShadowCaster();
        }
        else
        {
            ReleaseShadowCaster();
        }
    }

    protected override void OnEnable()
    {
        CreateShadowCaster();
        SetShadowPass();
    }

    protected override void Start()
    {
        CreateShadowCaster();
        SetShadowPass();
    }

    protected override void Update()
    {
        if (!projector)
        {
            return;
        }

        SetShadowHandleTransform();
        SetVPMatrix();
    }

    protected override void OnDisable() => ReleaseShadowCaster();

    protected override void OnDestroy() => ReleaseShadowCaster();

    private Transform CreateShadowHandle()
    {
        shadowCameraHandleObj = SceneObject.Find(shadowHandleName) ?? new SceneObject(shadowHandleName);
        shadowCameraHandleObj.HideFlags = HideFlags.HideInHierarchy;
        return shadowCameraHandleObj.Transform;
    }

    private SceneObject CreateShadowProjector()
    {
        var obj = SceneObject.Find(shadowProjectorName) ?? new SceneObject(shadowProjectorName);
        obj.Transform.SetParent(shadowHandle, false);
        obj.Transform.LocalEulerAngles = Vector3.Zero;
        obj.Transform.LocalPosition = new Vector3(0, 0, -shadowAreaHigh);
        return obj;
    }

    private void CreateShadowCaster()
    {
        shadowHandle = CreateShadowHandle();
        projector = CreateShadowProjector();
        ShaderGlobals.EnableKeyword(RECEIVE_CMSHADOWS);
        CMShadowCasterFeature.cmShadowCasterOn = true;
    }

    private void ReleaseShadowCaster()
    {
        if (shadowCameraHandleObj)
        {
            // At once, so a re-enable in the same frame finds no stale handle by name.
            DestroyImmediate(shadowCameraHandleObj);
        }

        shadowCameraHandleObj = null;
        projector = null;
        shadowHandle = null;
        ShaderGlobals.DisableKeyword(RECEIVE_CMSHADOWS);
        CMShadowCasterFeature.cmShadowCasterOn = false;
    }

    private void SetShadowHandleTransform()
    {
        var handle = shadowHandle!;
        var camera = Camera.Main;
        // Without a main camera the volume cannot be placed; it keeps its last place and size.
        if (characterTarget && camera is not null)
        {
            var c = camera.Transform.Position;
            var f = camera.Transform.Forward;
            var t = characterTarget!.Position;
            var dx = c.X - t.X;
            var dz = c.Z - t.Z;
            var d = MathF.Sqrt((dx * dx) + (dz * dz));
            handle.Position = c + (d * f);
            projectorSize = d * MathF.Tan(camera.FieldOfView * 0.017453292f * 0.5f) * MathF.Max(camera.Aspect, 1f);
        }

        handle.Rotation = Transform.Rotation;
    }

    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
            + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}
