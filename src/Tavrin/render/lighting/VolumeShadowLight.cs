using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>
/// Publishes the screen-space volume shadow's direction (the reverse of this object's forward axis,
/// with the reach in w) and colour, and switches the effect with its own enabled state.
/// </summary>
[RunInEditMode]
public sealed class VolumeShadowLight : ScriptComponent
{
    [Range(0.1f, 5f)]
    public float shadowDistance = 2f;

    public Color shadowColor = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly int shadowDirectionId = ShaderGlobals.PropertyToId("_VolumeShadowDirection");
    private readonly int shadowColorId = ShaderGlobals.PropertyToId("_VolumeShadowColor");

    public void UpdateShadowDirection()
    {
        var f = Transform.Forward;
        ShaderGlobals.SetVector(shadowDirectionId, new Vector4(-f.X, -f.Y, -f.Z, shadowDistance));
    }

    public void SetShadowColor(Color colour)
    {
        shadowColor = colour;
        ShaderGlobals.SetColor(shadowColorId, colour);
    }

    protected override void Start()
    {
        UpdateShadowDirection();
        ShaderGlobals.SetColor(shadowColorId, shadowColor);
        ScreenShadowFeature.volumeShadowOn = true;
    }

    protected override void OnEnable() => SetScreenPassActive(true);

    protected override void OnDisable() => SetScreenPassActive(false);

    protected override void OnDestroy() => SetScreenPassActive(false);

    private static void SetScreenPassActive(bool active) => ScreenShadowFeature.volumeShadowOn = active;
}
