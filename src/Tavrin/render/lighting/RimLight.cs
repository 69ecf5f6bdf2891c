using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>A light behind the subjects as the camera sees them: keyword "_RIM_LIGHT" and colour "_RimLightColor".</summary>
[RunInEditMode]
public sealed class RimLight : CameraLight
{
    public static readonly int _lightColorId = ShaderGlobals.PropertyToId("_RimLightColor");
    public static readonly string _lightKeyword = "_RIM_LIGHT";

    public Color lightColor = new(1f, 1f, 1f, 1f);

    [Range(-1f, 1f)]
    public float horizontalOffset;

    [Range(-1f, 1f)]
    public float verticalOffset;

    public void SetLightColor(Color color)
    {
        lightColor = color;
        ShaderGlobals.SetColor(_lightColorId, color);
    }

    public void SetLightOffset(float horizontalOffset, float verticalOffset)
    {
        this.horizontalOffset = horizontalOffset;
        this.verticalOffset = verticalOffset;
        LightDirectionPass.Settings.rimHorizontalOffset = horizontalOffset;
        LightDirectionPass.Settings.rimVerticalOffset = verticalOffset;
    }

    public override void OnValidate()
    {
        SetLightColor(lightColor);
        SetLightOffset(horizontalOffset, verticalOffset);
    }

    private protected override string Keyword => _lightKeyword;

    private protected override void SetFeatureSwitch(bool active) => LightDirectionFeature.rimLightOn = active;
}
