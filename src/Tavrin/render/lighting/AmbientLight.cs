using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>Switches "_AMBIENT_LIGHT" with this component's own enabled flag (not its object's activity).</summary>
[RunInEditMode]
public sealed class AmbientLight : ScriptComponent
{
    public static string keyword = "_AMBIENT_LIGHT";

    public void SetActive(bool active) => ShaderGlobals.SetKeyword(keyword, active);

    /// <summary>Applies edited settings.</summary>
    public void OnValidate() => SetActive(Enabled);

    protected override void Start() => SetActive(Enabled);

    protected override void OnEnable() => SetActive(Enabled);

    protected override void OnDisable()
    {
        // Called when the object goes inactive too; only the component's own flag counts.
        SetActive(Enabled);
    }

    protected override void OnDestroy() => SetActive(false);
}
