/*
 * Checks the shadow caster component through its numbers and scene objects, without reading any
 * pixels. Most tests add a caster to a light, run one frame so that it updates, then read its
 * handle, its projector and the static matrices on the pass. The clamping tests set fields and
 * call the setter methods directly. Settings, matrices and the shader keyword are static, so the
 * lighting state is reset before and after each test.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Lighting;

public sealed class ShadowCasterTests : EngineTest
{
    public ShadowCasterTests() => LightingState.Reset();

    protected override void Dispose(bool disposing)
    {
        LightingState.Reset();
        base.Dispose(disposing);
    }

    private static CMShadowCaster AddCaster(out SceneObject light)
    {
        light = new SceneObject("Sun");
        return light.AddComponent<CMShadowCaster>();
    }

    /// <summary>
    /// Aspect is set explicitly because the projector's size depends on it.
    /// </summary>
    private static Camera AddMainCamera(Vector3 position, float fov = 60f, float aspect = 16f / 9f)
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.Position = position;
        var cam = obj.AddComponent<Camera>();
        cam.IsMainCamera = true;
        cam.FieldOfView = fov;
        cam.Aspect = aspect;
        return cam;
    }

    [Fact]
    public void View_of_an_identity_projector_and_the_default_projection()
    {
        // View space looks down negative z, so even a projector with identity axes gets a matrix
        // with its z entry negated.
        var v = CMShadowCaster.GetViewMatrix(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero);
        var expected = Matrix4x4.Identity;
        MatrixConvention.Set(ref expected, 2, 2, -1f);
        Assert.Equal(expected, v);

        // With near 0.3 and far 6 the depth entries are -2 / 5.7 = -0.350877 and -6.3 / 5.7 =
        // -1.105263. The symmetric sides give a scale of 2 / 2 = 1 and no offset.
        var p = CMShadowCaster.GetOrthogonalityMatrix(-1, 1, -1, 1, 0.3f, 6f);
        Assert.Equal(-0.350877f, MatrixConvention.Get(p, 2, 2), 5);
        Assert.Equal(-1.105263f, MatrixConvention.Get(p, 2, 3), 5);
        Assert.Equal(1f, MatrixConvention.Get(p, 0, 0), 5);
        Assert.Equal(0f, MatrixConvention.Get(p, 0, 3), 5);

        // A point s units in front lands at view z = -s.
        var pos = new Vector3(1, 2, 3);
        var view = CMShadowCaster.GetViewMatrix(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, pos);
        var front = MatrixConvention.Multiply(view, new Vector4(pos + (4 * Vector3.UnitZ), 1));
        Assert.Equal(-4f, front.Z, 5);
    }

    /// <summary>
    /// The rows cover below, above and inside the limits: near is held to 0.001..1, far to 1..10
    /// and height to 1..10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0f, 0.001f, 1f, 1f)]
    [InlineData(5f, 20f, 12f, 1f, 10f, 10f)]
    [InlineData(0.5f, 4f, 2f, 0.5f, 4f, 2f)]
    public void Set_shadow_area_clamps_and_moves_the_projector(float near, float far, float high, float eNear, float eFar, float eHigh)
    {
        var caster = AddCaster(out _);
        RunFrames(1);
        caster.shadowAreaNearClip = near;
        caster.shadowAreaFarClip = far;
        caster.shadowAreaHigh = high;
        caster.SetShadowArea();
        Assert.Equal((eNear, eFar, eHigh), (caster.shadowAreaNearClip, caster.shadowAreaFarClip, caster.shadowAreaHigh));
        // The clamped height becomes the projector's distance behind the handle on local z, so an
        // input of 12 puts it at -10.
        Assert.Equal(new Vector3(0, 0, -eHigh), caster.Projector!.Transform.LocalPosition);
    }

    /// <summary>
    /// The bias is held to 0.001..1. The clamped value is written back to the component as well as
    /// to the static settings.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.001f)]
    [InlineData(2f, 1f)]
    [InlineData(0.05f, 0.05f)]
    public void Set_shadow_pass_clamps_the_bias_into_the_shared_settings(float bias, float expected)
    {
        var caster = AddCaster(out _);
        caster.layerMask = 1 << 3;
        caster.shadowMapSize = MapSize._2048;
        caster.shadowDepthBias = bias;
        // Copies the fields into the static settings, so they must be assigned before this call.
        caster.SetShadowPass();
        Assert.Equal(expected, caster.shadowDepthBias);
        var s = CMShadowCasterFeature.shadowSettings;
        Assert.Equal((expected, 1 << 3, MapSize._2048), (s.shadowDepthBias, s.layerMask, s.shadowMapSize));
    }

    /// <summary>
    /// The factor is the tangent of half the field of view, times the aspect when the view is wider
    /// than tall: tan 30° = 0.57735, and 0.57735 * 16 / 9 = 1.0264. The tall case keeps 0.57735
    /// unscaled. At distance 3 the sizes are about 3.079 and 1.732.
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, 1.0264f)]
    [InlineData(9f / 16f, 0.57735f)]
    public void Projector_follows_the_camera_at_the_characters_horizontal_distance(float aspect, float sizePerUnit)
    {
        var cam = AddMainCamera(new Vector3(0, 10, 0), 60f, aspect);
        var character = new SceneObject("Hero");
        character.Transform.Position = new Vector3(3, 0, 0);
        var caster = AddCaster(out var light);
        light.Transform.LocalEulerAngles = new Vector3(50, 30, 0);
        caster.characterTarget = character.Transform;
        RunFrames(1);

        // Heights do not count: 10 units above, 3 across gives d = 3.
        Assert.Equal(3f * sizePerUnit, caster.ProjectorSize, 3);
        var handle = caster.shadowHandle!;
        // The handle sits along the camera's line of sight at the horizontal distance, not at the
        // character itself.
        var expected = cam.Transform.Position + (3f * cam.Transform.Forward);
        Assert.True(Vector3.Distance(expected, handle.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(light.Transform.Rotation, handle.Rotation) > 0.9999f);

        var p = CMShadowCasterPass.shadowProjectMatrix;
        // An orthographic volume reaching s to either side scales x by 2 / (2s) = 1 / s, which
        // ties the matrix to the reported size.
        Assert.Equal(1f / caster.ProjectorSize, MatrixConvention.Get(p, 0, 0), 4);
        var projector = caster.Projector!.Transform;
        Assert.Equal(Camera.ViewMatrix(projector.Position, projector.Right, projector.Up, projector.Forward), CMShadowCasterPass.shadowViewMatrix);
    }

    [Fact]
    public void Activation_reuses_shadow_objects_and_deactivation_releases_them()
    {
        var caster = AddCaster(out var light);
        RunFrames(1);
        Assert.True(CMShadowCasterFeature.cmShadowCasterOn);
        Assert.True(ShaderGlobals.IsKeywordEnabled(CMShadowCaster.RECEIVE_CMSHADOWS));
        Assert.Equal(1, Count(CMShadowCaster.shadowHandleName));
        Assert.Equal(1, Count(CMShadowCaster.shadowProjectorName));
        var handle = caster.ShadowHandleObject!;
        Assert.Equal(HideFlags.HideInHierarchy, handle.HideFlags);
        Assert.Same(handle.Transform, caster.Projector!.Transform.Parent);

        // Activating a caster that is already active must keep the same handle and not add a
        // second projector.
        caster.SetActive(true);
        Assert.Same(handle, caster.ShadowHandleObject);
        Assert.Equal(1, Count(CMShadowCaster.shadowProjectorName));

        // Switching the light object off has to clear the feature flag and the keyword together
        // with the objects, or receivers would go on sampling a map that nothing draws.
        light.SetActive(false);
        Assert.False(CMShadowCasterFeature.cmShadowCasterOn);
        Assert.False(ShaderGlobals.IsKeywordEnabled(CMShadowCaster.RECEIVE_CMSHADOWS));
        Assert.Equal(0, Count(CMShadowCaster.shadowHandleName));
        Assert.Equal(0, Count(CMShadowCaster.shadowProjectorName));

        light.SetActive(true);
        // The old pair was released, so a new handle is built rather than the old one revived.
        Assert.NotSame(handle, caster.ShadowHandleObject);
        Assert.Equal(1, Count(CMShadowCaster.shadowHandleName));
        Assert.True(CMShadowCasterFeature.cmShadowCasterOn);
    }

    [Fact]
    public void An_existing_projector_is_adopted_under_the_handle()
    {
        // Created before the caster, so that the caster finds it by name. Its own position is then
        // overwritten by the usual offset behind the handle.
        var stray = new SceneObject(CMShadowCaster.shadowProjectorName);
        stray.Transform.Position = new Vector3(7, 7, 7);
        var caster = AddCaster(out _);
        RunFrames(1);
        Assert.Same(stray, caster.Projector);
        Assert.Same(caster.shadowHandle, stray.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -3.5f), stray.Transform.LocalPosition);
    }

    [Fact]
    public void Degenerate_volumes_keep_the_last_valid_matrices()
    {
        AddMainCamera(new Vector3(0, 5, -5));
        var character = new SceneObject("Hero");
        character.Transform.Position = new Vector3(0, 0, 0);
        var caster = AddCaster(out _);
        caster.characterTarget = character.Transform;
        RunFrames(1);
        // The first frame has a horizontal distance of 5 and gives valid matrices, which serve as
        // the baseline.
        var view = CMShadowCasterPass.shadowViewMatrix;
        var projection = CMShadowCasterPass.shadowProjectMatrix;

        // Camera straight above the character: d = 0.
        Camera.Main!.Transform.Position = new Vector3(0, 5, 0);
        RunFrames(1);
        Assert.Equal(0f, caster.ProjectorSize);
        Assert.Equal(projection, CMShadowCasterPass.shadowProjectMatrix);

        // near = far after clamping.
        Camera.Main!.Transform.Position = new Vector3(0, 5, -5);
        // Far is raised from 0 to 1 and so equals near, and an orthographic projection would
        // divide by their zero difference. The camera is back at its first position, so only the
        // depth range is degenerate here.
        caster.shadowAreaNearClip = 1f;
        caster.shadowAreaFarClip = 0f;
        caster.SetShadowArea();
        RunFrames(1);
        Assert.Equal(projection, CMShadowCasterPass.shadowProjectMatrix);
        Assert.Equal(view, CMShadowCasterPass.shadowViewMatrix);
    }

    [Fact]
    public void Without_a_character_only_the_rotation_follows()
    {
        var caster = AddCaster(out var light);
        light.Transform.LocalEulerAngles = new Vector3(40, 0, 0);
        RunFrames(1);
        // With no target there is no distance to measure, so position and size keep their starting
        // values of zero and 1.
        Assert.Equal(Vector3.Zero, caster.shadowHandle!.Position);
        Assert.Equal(1f, caster.ProjectorSize);
        Assert.True(Quaternion.Dot(light.Transform.Rotation, caster.shadowHandle.Rotation) > 0.9999f);
    }

    /// <summary>
    /// Counts living objects with this exact name at any depth in the loaded scenes. The root list
    /// is shared between scenes and cleared first, so no root is counted twice.
    /// </summary>
    private static int Count(string name)
    {
        var n = 0;
        var roots = new List<SceneObject>();
        for (var s = 0; s < SceneManager.SceneCount; s++)
        {
            roots.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(roots);
            foreach (var root in roots)
            {
                n += CountIn(root.Transform, name);
            }
        }

        return n;
    }

    /// <summary>
    /// Counts the node itself, then its children. A node that is dead or has another name adds
    /// nothing, but its children are still visited.
    /// </summary>
    private static int CountIn(Transform t, string name)
    {
        var n = t.SceneObject.Name == name && t.SceneObject.IsAlive ? 1 : 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            n += CountIn(t.GetChild(i), name);
        }

        return n;
    }
}
