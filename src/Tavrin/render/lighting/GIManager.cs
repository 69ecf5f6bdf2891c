using Tavrin.Engine;
using Tavrin.Engine.Rendering;

namespace Vask.Renderer;

/// <summary>
/// Installs the scene's baked light probes and scales them at run time: every SH-L2 set times an
/// ambient scale plus a uniform ambient colour, always from the assigned data so calls do not
/// compound; every reflection probe under this object gets a common intensity.
/// </summary>
[RunInEditMode]
public sealed class GIManager : ScriptComponent
{
    public LightProbes? lightProbes;

    [Range(0f, 5f)]
    public float ambientScale = 1f;

    [Range(0f, 5f)]
    public float reflectionScale = 1f;

    public Color addAmbientColor = new(0f, 0f, 0f, 1f);

    public static SphericalHarmonicsL2[]? constSHs;
    public static SphericalHarmonicsL2[]? tempSHs;

    private ReflectionProbe[]? reflectionProbes;

    // The probes whose new bake, taken while the game runs, is installed again.
    private LightProbes? followed;

    public IReadOnlyList<ReflectionProbe>? ReflectionProbes => reflectionProbes;

    public void LoadGI()
    {
        if (lightProbes)
        {
            ApplyLightProbes(lightProbes!);
        }
        else
        {
            ConsoleLog.LogError("找不到对应的 LightProbes 数据");
        }

        InitializeExtraBakedProbes();
        InitializeReflectionProbes();
    }

    public void SetAmbient(float scale, Color addColor)
    {
        if (constSHs is null || tempSHs is null)
        {
            return;
        }

        for (var i = 0; i < constSHs.Length; i++)
        {
            tempSHs[i] = constSHs[i] * scale;
            tempSHs[i].AddAmbientLight(addColor);
        }

        // Active probes of another count refuse the sets (naming both counts) and keep their own.
        var active = LightmapSettings.LightProbes;
        if (active is not null)
        {
            active.BakedProbes = tempSHs;
        }
    }

    public void SetReflection(float scale)
    {
        if (reflectionProbes is null)
        {
            return;
        }

        foreach (var probe in reflectionProbes)
        {
            probe.Intensity = scale;
        }
    }

    protected override void Start()
    {
        LoadGI();
        SetAmbient(ambientScale, addAmbientColor);
        SetReflection(reflectionScale);
        if (lightProbes)
        {
            followed = lightProbes;
            followed!.Reloaded += OnProbesReloaded;
        }
    }

    protected override void OnDestroy()
    {
        if (followed is not null)
        {
            followed.Reloaded -= OnProbesReloaded;
            followed = null;
        }
    }

    private void OnProbesReloaded(LightProbes probes)
    {
        if (ReferenceEquals(probes, lightProbes))
        {
            ApplyLightProbes(probes);
            InitializeExtraBakedProbes();
            SetAmbient(ambientScale, addAmbientColor);
        }
    }

    private static void ApplyLightProbes(LightProbes m_lightProbes) => LightmapSettings.LightProbes = LightProbes.Instantiate(m_lightProbes);

    private void InitializeExtraBakedProbes()
    {
        if (lightProbes)
        {
            constSHs = lightProbes!.BakedProbes;
            tempSHs = new SphericalHarmonicsL2[constSHs.Length];
        }
        else
        {
            tempSHs = null;
            constSHs = null;
        }
    }

    private void InitializeReflectionProbes()
    {
        var found = new List<ReflectionProbe>();
        SceneObject.GetComponentsInChildren(found);
        reflectionProbes = [.. found];
    }
}
