/*
 * Publishes a colour and two tilt offsets for a light facing along the camera's view. The colour
 * goes straight to a shader global, while the offsets go to static settings that
 * LightDirectionPass turns into a direction for each camera. The base class drives the keyword and
 * the switch, and calls OnValidate on start.
 */
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>A light that shines from the camera's side: keyword "_LENS_LIGHT" and colour "_LensLightColor".</summary>
[RunInEditMode]
public sealed class LensLight : CameraLight
{
    public static readonly int _lightColorId = ShaderGlobals.PropertyToId("_LensLightColor");
    public static readonly string _lightKeyword = "_LENS_LIGHT";

    public Color lightColor = new(1f, 1f, 1f, 1f);
    public float lightIntensity = 1f;
    public Color environmentColor = new(0.24f, 0.38f, 0.48f, 1f);

    [Range(-1f, 1f)]
    public float horizontalOffset;

    [Range(-1f, 1f)]
    public float verticalOffset;

    public void SetLightColor(Color lightColor, float lightIntensity)
    {
        this.lightColor = lightColor;
        this.lightIntensity = lightIntensity;
        // Each channel is floored separately, before the gamma conversion: white at intensity 0.3
        // with the default environment colour gives 0.3, 0.38, 0.48.
        var r = Floor(lightColor.R * lightIntensity, environmentColor.R);
        var g = Floor(lightColor.G * lightIntensity, environmentColor.G);
        var b = Floor(lightColor.B * lightIntensity, environmentColor.B);
        ShaderGlobals.SetColor(_lightColorId, new Color(Color.GammaToLinear(r), Color.GammaToLinear(g), Color.GammaToLinear(b), 1f));
    }

    public void SetLightColor(Color lightColor, float lightIntensity, Color environmentColor)
    {
        // Stored first, because the two-argument overload reads this field as its floor.
        this.environmentColor = environmentColor;
        SetLightColor(lightColor, lightIntensity);
    }

    public void SetLightOffset(float horizontalOffset, float verticalOffset)
    {
        this.horizontalOffset = horizontalOffset;
        this.verticalOffset = verticalOffset;
        // Static, so the last lens light to write wins; the pass doubles the value, so an offset
        // of 1 alone tilts the direction about 63 degrees.
        LightDirectionPass.Settings.lensHorizontalOffset = horizontalOffset;
        LightDirectionPass.Settings.lensVerticalOffset = verticalOffset;
    }

    public override void OnValidate()
    {
        SetLightColor(lightColor, lightIntensity);
        SetLightOffset(horizontalOffset, verticalOffset);
    }

    private static float Floor(float value, float floor) => value > floor ? value : floor;

    private protected override string Keyword => _lightKeyword;

    private protected override void SetFeatureSwitch(bool active) => LightDirectionFeature.lensLightOn = active;
}
