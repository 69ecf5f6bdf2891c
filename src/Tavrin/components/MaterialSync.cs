using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// Each frame copies two texture properties of its renderer's first shared material to two properties
/// of its second ("_ATex" to "_MaskMap" and "_YTex" to "_SourceMap" by default).
/// </summary>
public class MaterialSync : ScriptComponent
{
    public const string TooFewMaterials = "模型子材质球数量不足，无法实时同步纹理！";

    public string mainTexturePropertyName = "_ATex";
    public string maskMapPropertyName = "_MaskMap";
    public string sourceTexturePropertyName = "_YTex";
    public string DestinyPropertyName = "_SourceMap";
    private Material? firstMaterial;
    private Material? secondMaterial;

    protected override void Start()
    {
        var shared = GetComponent<Renderer>()?.SharedMaterials;
        if (shared is not { Length: >= 2 })
        {
            ConsoleLog.LogWarning(TooFewMaterials);
            return;
        }

        firstMaterial = shared[0];
        secondMaterial = shared[1];
    }

    protected override void Update()
    {
        if (firstMaterial is null || secondMaterial is null)
        {
            return;
        }

        secondMaterial.SetTexture(maskMapPropertyName, firstMaterial.GetTexture(mainTexturePropertyName));
        secondMaterial.SetTexture(DestinyPropertyName, firstMaterial.GetTexture(sourceTexturePropertyName));
    }
}
