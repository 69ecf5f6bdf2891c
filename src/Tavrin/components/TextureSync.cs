using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// Each frame copies "_MainTex" of a reference object's own material instance to "_RoleMap" of its own
/// renderer's material instance; at start it takes the reference object's scale once.
/// </summary>
public class TextureSync : ScriptComponent
{
    private static readonly int MainTexId = ShaderGlobals.PropertyToId("_MainTex");
    private static readonly int RoleMapId = ShaderGlobals.PropertyToId("_RoleMap");

    public SceneObject? referenceObject;
    private Renderer? referenceRenderer;
    private Renderer? targetRenderer;

    protected override void Start()
    {
        if (referenceObject is not null)
        {
            referenceRenderer = referenceObject.GetComponent<Renderer>();
        }

        targetRenderer = GetComponent<Renderer>();
        if (referenceObject is not null)
        {
            Transform.LocalScale = referenceObject.Transform.LocalScale;
        }
    }

    protected override void Update()
    {
        if (referenceRenderer is null || targetRenderer is null || !referenceRenderer.IsAlive)
        {
            return;
        }

        if (targetRenderer.Material is { } target && referenceRenderer.Material is { } reference)
        {
            target.SetTexture(RoleMapId, reference.GetTexture(MainTexId));
        }
    }
}
