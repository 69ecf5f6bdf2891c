using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// Drives a spot light each frame (angles, intensity, range and cookie from its fields) with a colour
/// that sweeps back and forth between two colours, and tints and scales an effect object with it.
/// Either target may be left unset: the other is still driven.
/// </summary>
public class AdvertisingLights : ScriptComponent
{
    public Light? targetLight;
    public Color startColor = new(1f, 0f, 0f, 1f);
    public Color endColor = new(0f, 0f, 1f, 1f);
    public float colorLerpDuration = 2f;
    private float lerpTime;
    public float innerSpotAngleSize = 10f;
    public float spotAngleSize = 15f;
    public float intensity = 1000f;
    public float range = 15f;
    public Texture? cookie;
    public SceneObject? effect;
    [Range(0f, 1f)]
    public float effectAlpha = 0.2f;
    public Vector3 ScaleVector = new(1f, 1f, 10f);

    protected override void Update()
    {
        if (targetLight is not null)
        {
            targetLight.InnerSpotAngle = innerSpotAngleSize;
            targetLight.SpotAngle = spotAngleSize;
            targetLight.Intensity = intensity;
            targetLight.Range = range;
            targetLight.Cookie = cookie;
        }

        startColor = startColor with { A = effectAlpha };
        endColor = endColor with { A = effectAlpha };
        lerpTime += Time.DeltaTime;
        // A sweep of no length has always ended (0 / 0 would give no colour at all).
        var p = colorLerpDuration > 0f ? Math.Clamp(lerpTime / colorLerpDuration, 0f, 1f) : 1f;
        var c = new Color(
            startColor.R + ((endColor.R - startColor.R) * p),
            startColor.G + ((endColor.G - startColor.G) * p),
            startColor.B + ((endColor.B - startColor.B) * p),
            startColor.A + ((endColor.A - startColor.A) * p));
        if (targetLight is not null)
        {
            targetLight.Color = c;
        }

        if (effect is not null && effect.IsAlive)
        {
            if (effect.GetComponent<Renderer>()?.Material is { } material)
            {
                material.Color = c;
            }

            effect.Transform.LocalScale = ScaleVector;
        }

        if (p >= 1f)
        {
            lerpTime = 0f;
            (startColor, endColor) = (endColor, startColor);
        }
    }
}
