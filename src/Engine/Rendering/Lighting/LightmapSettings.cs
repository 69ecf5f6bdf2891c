namespace Tavrin.Engine.Rendering;

/// <summary>The scene's baked lighting: the active light probes, readable and replaceable.</summary>
public static class LightmapSettings
{
    private static LightProbes? lightProbes;

    public static LightProbes? LightProbes
    {
        get => lightProbes;
        set
        {
            lightProbes = value;
            Generation++;
        }
    }

    /// <summary>Changes whenever the active set is replaced.</summary>
    public static int Generation { get; private set; }

    public static void Reset() => LightProbes = null;
}
