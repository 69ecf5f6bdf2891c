using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>
/// The lifecycle the lens and rim lights share: their keyword and their switch of
/// <see cref="LightDirectionFeature"/> are on while the component is enabled; on start, and whenever its
/// settings are edited, it publishes its colour and offsets.
/// </summary>
public abstract class CameraLight : ScriptComponent
{
    /// <summary>Applies edited settings (colour and offsets) without touching the keyword.</summary>
    public abstract void OnValidate();

    /// <summary>The global shader keyword of this kind of light.</summary>
    private protected abstract string Keyword { get; }

    /// <summary>Sets this kind of light's switch of <see cref="LightDirectionFeature"/>.</summary>
    private protected abstract void SetFeatureSwitch(bool active);

    protected override void Start()
    {
        SetShaderKeyword(true);
        OnValidate();
    }

    protected override void OnEnable() => SetShaderKeyword(true);

    protected override void OnDisable() => SetShaderKeyword(false);

    protected override void OnDestroy() => SetShaderKeyword(false);

    private void SetShaderKeyword(bool active)
    {
        SetFeatureSwitch(active);
        ShaderGlobals.SetKeyword(Keyword, active);
    }
}
