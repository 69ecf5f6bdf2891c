/*
 * Checks light components by what they leave in shared state: vectors and keywords in
 * ShaderGlobals and static switches on the render features. The component tests run a frame so
 * that the components publish, then change something and read that state again. One theory skips
 * the frame loop and calls LightDirectionPass directly. Shared state outlives the scene objects,
 * so it is reset before and after each test. The last two theories cover path helpers and need no
 * scene.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Vask.Renderer;
using Xunit;

namespace Tavrin.Tests.Lighting;

public sealed class LightComponentTests : EngineTest
{
    private static readonly int VolumeDirectionId = ShaderGlobals.PropertyToId("_VolumeShadowDirection");
    private static readonly int VolumeColorId = ShaderGlobals.PropertyToId("_VolumeShadowColor");

    public LightComponentTests() => LightingState.Reset();

    protected override void Dispose(bool disposing)
    {
        LightingState.Reset();
        base.Dispose(disposing);
    }

    [Fact]
    public void Volume_shadow_publishes_on_start_and_shares_one_switch()
    {
        var a = new SceneObject("A").AddComponent<VolumeShadowLight>();
        var b = new SceneObject("B").AddComponent<VolumeShadowLight>();
        RunFrames(1);
        // An unrotated object publishes its forward axis reversed, (0, 0, -1). The w component is
        // 2 here and is not affected by the turn below.
        LightingState.AssertClose(new Vector4(0, 0, -1, 2), ShaderGlobals.GetVector(VolumeDirectionId));
        LightingState.AssertClose(new Vector4(0.5f, 0.5f, 0.5f, 1), ShaderGlobals.GetVector(VolumeColorId));
        Assert.True(ScreenShadowFeature.volumeShadowOn);

        // Turning the object later changes nothing until asked.
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        RunFrames(1);
        LightingState.AssertClose(new Vector4(0, 0, -1, 2), ShaderGlobals.GetVector(VolumeDirectionId));
        // A yaw of 90 degrees points forward along +X, so the published direction becomes (-1, 0,
        // 0).
        a.UpdateShadowDirection();
        LightingState.AssertClose(new Vector4(-1, 0, 0, 2), ShaderGlobals.GetVector(VolumeDirectionId));

        a.SetShadowColor(new Color(0, 0, 0, 0.3f));
        Assert.Equal(new Vector4(0, 0, 0, 0.3f), ShaderGlobals.GetVector(VolumeColorId));

        // One of two disabled switches the effect off for both.
        b.Enabled = false;
        Assert.False(ScreenShadowFeature.volumeShadowOn);
        b.Enabled = true;
        Assert.True(ScreenShadowFeature.volumeShadowOn);
        // Enabling b again turns the switch back on but must not publish b's own grey over the
        // colour set through a.
        Assert.Equal(new Vector4(0, 0, 0, 0.3f), ShaderGlobals.GetVector(VolumeColorId));
    }

    [Fact]
    public void Lens_colour_is_the_linear_floor_of_colour_times_intensity()
    {
        var lens = new SceneObject("Lens").AddComponent<LensLight>();
        RunFrames(1);
        Assert.Equal(new Vector4(1, 1, 1, 1), ShaderGlobals.GetVector(LensLight._lightColorId));
        Assert.True(ShaderGlobals.IsKeywordEnabled(LensLight._lightKeyword));
        Assert.True(LightDirectionFeature.lensLightOn);

        // A grey of 0.2 is about 0.033 in linear space, yet the channels come out higher and
        // unequal: with no third argument a default floor applies to each channel. The alpha of
        // 0.5 is not passed on; w is 1.
        lens.SetLightColor(new Color(0.2f, 0.2f, 0.2f, 0.5f), 1f);
        LightingState.AssertClose(new Vector4(0.0470f, 0.1193f, 0.1960f, 1f), ShaderGlobals.GetVector(LensLight._lightColorId));

        // A black floor has no effect, which leaves colour times intensity: 1 × 2 = 2 for red and
        // 0.1 × 2 = 0.2 for green. The conversion to linear comes after the multiplication and
        // does not clamp, so red ends above 1.
        lens.SetLightColor(new Color(1f, 0.1f, 0.1f), 2f, new Color(0, 0, 0));
        var c = ShaderGlobals.GetVector(LensLight._lightColorId);
        Assert.Equal(Color.GammaToLinear(2f), c.X, 4);
        Assert.True(c.X > 1f);
        Assert.Equal(Color.GammaToLinear(0.2f), c.Y, 4);
    }

    [Fact]
    public void Rim_colour_is_published_unchanged_and_switches_are_independent()
    {
        var lens = new SceneObject("Lens").AddComponent<LensLight>();
        var rim = new SceneObject("Rim").AddComponent<RimLight>();
        RunFrames(1);
        // Unlike the lens colour, this one goes out with its alpha and without a conversion to
        // linear.
        rim.SetLightColor(new Color(0.9f, 0.4f, 0.1f, 0.5f));
        Assert.Equal(new Vector4(0.9f, 0.4f, 0.1f, 0.5f), ShaderGlobals.GetVector(RimLight._lightColorId));

        lens.Enabled = false;
        Assert.False(ShaderGlobals.IsKeywordEnabled(LensLight._lightKeyword));
        Assert.False(LightDirectionFeature.lensLightOn);
        Assert.True(LightDirectionFeature.rimLightOn);
        Assert.True(ShaderGlobals.IsKeywordEnabled(RimLight._lightKeyword));

        rim.SetLightOffset(0.5f, -0.25f);
        // Offsets go to the static settings of the pass, not to a shader global, so they last
        // beyond this component until the state is reset.
        Assert.Equal((0.5f, -0.25f), (LightDirectionPass.Settings.rimHorizontalOffset, LightDirectionPass.Settings.rimVerticalOffset));
    }

    /// <summary>
    /// The expected angles match a tilt whose tangent is twice the length of the offset: atan(2) =
    /// 63.43 for (1, 0) and atan(2 × √2) = 70.53 for (1, 1). With no offset the lens direction is
    /// exactly the reversed forward and the rim direction its opposite.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 63.43f)]
    [InlineData(1f, 1f, 70.53f)]
    public void Lens_direction_tilts_from_the_reverse_forward(float h, float v, float degrees)
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        LightDirectionPass.Settings.lensHorizontalOffset = h;
        LightDirectionPass.Settings.lensVerticalOffset = v;
        var pass = new LightDirectionPass();
        var data = new RenderingData { CameraData = new CameraData { Camera = cam } };
        // The test passes no context, so it depends on Execute working from the camera data and
        // static settings alone.
        pass.Execute(null!, ref data);

        var lens = ShaderGlobals.GetVector(LightDirectionPass.lensLightDirId);
        Assert.Equal(0f, lens.W);
        // The arccosine of a plain dot product is the angle only between unit vectors, so a
        // direction published without normalising would fail here too.
        var angle = MathF.Acos(Vector3.Dot(new Vector3(lens.X, lens.Y, lens.Z), -Vector3.UnitZ)) * 180f / MathF.PI;
        Assert.Equal(degrees, angle, 1);
        if (h == 0 && v == 0)
        {
            Assert.Equal(new Vector4(0, 0, -1, 0), lens);
            Assert.Equal(new Vector4(0, 0, 1, 0), ShaderGlobals.GetVector(LightDirectionPass.rimLightDirId));
        }
        else
        {
            Assert.True(lens.X > 0, "tilted toward the camera's right");
        }
    }

    [Fact]
    public void Ambient_keyword_follows_the_components_own_flag()
    {
        var obj = new SceneObject("Ambient");
        var ambient = obj.AddComponent<AmbientLight>();
        RunFrames(1);
        Assert.True(ShaderGlobals.IsKeywordEnabled(AmbientLight.keyword));
        // Deactivating the object leaves the keyword on. Only the component's own Enabled flag, or
        // destroying the component, turns it off in the steps below.
        obj.SetActive(false);
        Assert.True(ShaderGlobals.IsKeywordEnabled(AmbientLight.keyword));
        obj.SetActive(true);
        ambient.Enabled = false;
        Assert.False(ShaderGlobals.IsKeywordEnabled(AmbientLight.keyword));
        ambient.Enabled = true;
        EngineObject.DestroyImmediate(ambient);
        Assert.False(ShaderGlobals.IsKeywordEnabled(AmbientLight.keyword));
    }

    /// <summary>
    /// Without an Assets folder the whole path is kept. Double slashes collapse to one, and a
    /// non-empty result ends in a slash even after a file name. The last row has two Assets folders
    /// and keeps both, since the cut is made at the first.
    /// </summary>
    [Theory]
    [InlineData("/data/proj/Assets/Art/hero.png", "Assets/Art/hero.png/")]
    [InlineData("Art//hero.png", "Art/hero.png/")]
    [InlineData("", "")]
    [InlineData("Assets", "Assets/")]
    [InlineData("x/Assets/y/Assets/z", "Assets/y/Assets/z/")]
    public void Trun_to_assets_path_keeps_the_path_from_its_first_Assets_folder(string path, string expected) => Assert.Equal(expected, Vask.Renderer.Utils.TrunToAssetsPath(path));

    /// <summary>
    /// Text after the last slash counts as a file name and is dropped, so "a/b/" and "a/b/c.png"
    /// both give "b". A bare file name, or one directly under the root, has no folder and gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.png", "b")]
    [InlineData("a/b/", "b")]
    [InlineData("c.png", "")]
    [InlineData("/c.png", "")]
    public void Get_directory_name_is_the_last_folder_of_the_path(string path, string expected) => Assert.Equal(expected, Vask.Renderer.Utils.GetDirectoryName(path));
}
