using Tavrin.Engine;
using Tavrin.Engine.Rendering;

/// <summary>
/// Samples the alpha plane "_ATex" of its renderer's first material at an interval into a ring of
/// 360 × 640 render textures and binds slot i to "_MaskMap{i+1}" of the renderer's second material,
/// once, where that property exists and is empty. The ring's textures are its own.
/// </summary>
public class ExFrameSaver : ScriptComponent
{
    private const int SampleWidth = 360;
    private const int SampleHeight = 640;
    private static readonly int ATexId = ShaderGlobals.PropertyToId("_ATex");

    public RenderTexture?[]? alphaTexs;
    private Material? mat;
    private MeshRenderer? renderer;
    public float texsampleTimer = 0.02f;
    private int index;
    private float t;

    // "_MaskMap1", "_MaskMap2", ... looked up once, not built per sample.
    private int[] maskMapIds = [];

    protected override void Start()
    {
        if (alphaTexs is not null)
        {
            maskMapIds = new int[alphaTexs.Length];
            for (var i = 0; i < alphaTexs.Length; i++)
            {
                alphaTexs[i] = new RenderTexture(SampleWidth, SampleHeight, 16)
                {
                    Name = "ExFrameSaver " + i,
                    WrapMode = TextureWrapMode.Clamp,
                };
                maskMapIds[i] = ShaderGlobals.PropertyToId("_MaskMap" + (i + 1));
            }
        }

        renderer = GetComponent<MeshRenderer>();
        var shared = renderer?.SharedMaterials;
        mat = shared is { Length: > 1 } ? shared[1] : null;
    }

    protected override void Update()
    {
        if (alphaTexs is null || alphaTexs.Length == 0 || mat is null || renderer is null)
        {
            return;
        }

        t += Time.DeltaTime;
        if (!(t > texsampleTimer))
        {
            return;
        }

        t = 0f;
        var shared = renderer.SharedMaterials;
        var src = shared.Length > 0 ? shared[0]?.GetTexture(ATexId) : null;
        if (src is null || index >= maskMapIds.Length || alphaTexs[index] is not { } slot)
        {
            return;
        }

        Graphics.Blit(src, slot);
        var id = maskMapIds[index];
        if (mat.HasProperty(id) && mat.GetTexture(id) is null)
        {
            mat.SetTexture(id, slot);
        }

        index++;
        if (index >= alphaTexs.Length)
        {
            index = 0;
        }
    }

    protected override void OnDestroy()
    {
        if (alphaTexs is null)
        {
            return;
        }

        foreach (var rt in alphaTexs)
        {
            rt?.Dispose();
        }
    }
}
