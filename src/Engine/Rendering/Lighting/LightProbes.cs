using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Baked light probes: positions with one SH-L2 set each. The scene's active set is
/// <see cref="LightmapSettings.LightProbes"/>; renderers are lit by the probes near their bounds' centre
/// (see <see cref="Interpolate"/>).
/// </summary>
public sealed class LightProbes : EngineObject, Engine.Assets.IReloadable
{
    // Renderers blend at most this many nearest probes.
    private const int BlendCount = 4;

    private Vector3[] positions;
    private SphericalHarmonicsL2[] bakedProbes;

    public LightProbes(Vector3[] positions, SphericalHarmonicsL2[] bakedProbes)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(bakedProbes);
        if (positions.Length != bakedProbes.Length)
        {
            throw new ArgumentException($"{positions.Length} probe positions but {bakedProbes.Length} SH-L2 sets.", nameof(bakedProbes));
        }

        this.positions = (Vector3[])positions.Clone();
        this.bakedProbes = (SphericalHarmonicsL2[])bakedProbes.Clone();
    }

    public int Count => positions.Length;

    /// <summary>
    /// Raised (main thread) when the asset takes a new bake in place: whoever made the active set from it
    /// makes it again.
    /// </summary>
    public event Action<LightProbes>? Reloaded;

    /// <summary>A copy of the probe positions.</summary>
    public Vector3[] Positions => (Vector3[])positions.Clone();

    /// <summary>A copy of the baked sets; setting replaces them all (same count required).</summary>
    public SphericalHarmonicsL2[] BakedProbes
    {
        get => (SphericalHarmonicsL2[])bakedProbes.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != positions.Length)
            {
                throw new ArgumentException($"The set has {positions.Length} probes; {value.Length} SH-L2 sets were given.", nameof(value));
            }

            bakedProbes = (SphericalHarmonicsL2[])value.Clone();
            Version++;
        }
    }

    /// <summary>Changes each time the coefficients change, so renderers know to blend again.</summary>
    public int Version { get; private set; }

    void Engine.Assets.IReloadable.ReloadFrom(EngineObject fresh)
    {
        var source = (LightProbes)fresh;
        positions = source.positions;
        bakedProbes = source.bakedProbes;
        Name = source.Name;
        Version++;
        Reloaded?.Invoke(this);
    }

    public static LightProbes Instantiate(LightProbes source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.Copy();
    }

    public LightProbes Copy() => new(positions, bakedProbes) { Name = Name };

    public SphericalHarmonicsL2 GetProbe(int index) => bakedProbes[index];

    /// <summary>
    /// The lighting at <paramref name="position"/>: the nearest probes (up to four) blended by inverse
    /// squared distance; a position on a probe takes that probe alone. No probes: all zero.
    /// </summary>
    public SphericalHarmonicsL2 Interpolate(Vector3 position)
    {
        Span<int> nearest = stackalloc int[BlendCount];
        Span<float> distances = stackalloc float[BlendCount];
        var found = 0;
        for (var i = 0; i < positions.Length; i++)
        {
            var d = Vector3.DistanceSquared(positions[i], position);
            if (found < BlendCount)
            {
                found++;
            }
            else if (d >= distances[found - 1])
            {
                continue;
            }

            var slot = found - 1;
            while (slot > 0 && distances[slot - 1] > d)
            {
                distances[slot] = distances[slot - 1];
                nearest[slot] = nearest[slot - 1];
                slot--;
            }

            distances[slot] = d;
            nearest[slot] = i;
        }

        var result = default(SphericalHarmonicsL2);
        if (found == 0)
        {
            return result;
        }

        if (distances[0] < 1e-8f)
        {
            return bakedProbes[nearest[0]];
        }

        var total = 0f;
        for (var k = 0; k < found; k++)
        {
            total += 1f / distances[k];
        }

        for (var k = 0; k < found; k++)
        {
            result += bakedProbes[nearest[k]] * (1f / distances[k] / total);
        }

        return result;
    }
}
