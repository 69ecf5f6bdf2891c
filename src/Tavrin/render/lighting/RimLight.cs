using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>A light behind the subjects as the camera sees them: keyword "_RIM_LIGHT" and colour "_RimLightColor".</summary>
[RunInEditMode]
public sealed class RimLight : ScriptComponent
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

    /// <summary>Applies edited settings (colour and offsets) without touching the keyword.</summary>
    public void OnValidate()
    {
        SetLightColor(lightColor);
        SetLightOffset(horizontalOffset, verticalOffset);
    }

    protected override void Start()
    {
        SetShaderKeyword(true);
        OnValidate();
    }

    protected override void OnEnable() => SetShaderKeyword(true);

    protected override void OnDisable() => SetShaderKeyword(false);

    protected override void OnDestroy() => SetShaderKeyword(false);

    private static void SetShaderKeyword(bool active)
    {
        LightDirectionFeature.rimLightOn = active;
        ShaderGlobals.SetKeyword(_lightKeyword, active);
    }
}
