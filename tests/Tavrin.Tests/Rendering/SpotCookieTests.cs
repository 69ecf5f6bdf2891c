/*
 * Renders a spot light straight down on a ground plane, first without a cookie and then with one,
 * and compares two screen samples either side of the centre. The first frame gives the baseline
 * that the second is measured against, so the order of the two renders matters. Halves reads the
 * window after each frame.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Xunit;

namespace Tavrin.Tests.Rendering;

/// <summary>The built-in lit shader projects a spot light's cookie over its outer cone.</summary>
public sealed class SpotCookieTests(GLFixture gl) : RenderTest(gl)
{
    [Fact]
    public void A_spot_cookie_masks_the_light_on_the_ground_and_without_one_the_pool_is_even()
    {
        // The tiny z offset keeps the view direction from being exactly vertical.
        var cam = AddCamera(position: new Vector3(0, 6, -0.01f), lookAt: Vector3.Zero);
        cam.BackgroundColor = Color.Black;
        RenderSettings.AmbientLight = Color.Black;
        var ground = AddObject("Ground", BuiltinMeshes.Plane(), new Material(BuiltinShaders.Lit), Vector3.Zero);
        ground.Transform.LocalScale = new Vector3(2, 1, 2);
        var spot = new SceneObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Intensity = 8f;
        spot.Range = 10f;
        spot.SpotAngle = 90f;
        spot.InnerSpotAngle = 80f;
        spot.Transform.Position = new Vector3(0, 3, 0);
        // The light looks along -Y, so the up vector must be another axis. UnitZ also fixes which
        // half of the cookie falls on the left.
        spot.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);

        Pipeline.RenderFrame();
        var (left, right) = Halves();
        // The upper bound keeps the baseline below full brightness, where clipping could hide a
        // difference.
        Assert.True(left is > 0.2f and < 0.95f && Math.Abs(left - right) < 0.05f, $"no cookie: {left} vs {right}");

        // Opaque on the light's left half, clear on its right half.
        var cookie = new Texture2D(2, 1, TextureFormat.Alpha8) { Name = "half", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        cookie.GetRawTextureData()[0] = 255;
        spot.Cookie = cookie;
        Pipeline.RenderFrame();
        var (cookieLeft, cookieRight) = Halves();
        Assert.True(Math.Abs(cookieLeft - left) < 0.05f, $"the opaque half keeps its light: {cookieLeft} vs {left}");
        Assert.True(cookieRight < 0.05f, $"the clear half is dark: {cookieRight}");
        Assert.Contains(ShaderGlobals.GetTexture("_AdditionalLightCookie0"), new Texture?[] { cookie });
    }

    // Mean red of two patches either side of the spot's centre on screen.
    private (float Left, float Right) Halves()
    {
        var pixels = ReadWindow();
        // The samples lie 20 pixels either side of x = 64.
        return (PixelAt(pixels, 44, 48).R, PixelAt(pixels, 84, 48).R);
    }
}
