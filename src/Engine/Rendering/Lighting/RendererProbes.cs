using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// What the probes give one renderer: its blended SH-L2 set (as the nine RGB rows lit shaders read)
/// and its nearest active reflection probe. The set is blended again only when the active probes,
/// their coefficients or the renderer's position change. Main thread.
/// </summary>
public sealed class RendererProbes
{
    private readonly Vector4[] coefficients = new Vector4[SphericalHarmonicsL2.CoefficientCount];
    private LightProbes? blendedFrom;
    private int blendedGeneration = -1;
    private int blendedVersion = -1;
    private Vector3 blendedAt;

    /// <summary>True when the scene has active probes to light the renderer with.</summary>
    public bool HasProbes { get; private set; }

    /// <summary>Rows of RGB coefficients, one per SH basis function.</summary>
    public ReadOnlySpan<Vector4> Coefficients => coefficients;

    /// <summary>Counts re-blends (for tests).</summary>
    public int Blends { get; private set; }

    /// <summary>The nearest active, enabled reflection probe, or null.</summary>
    public ReflectionProbe? Reflection { get; private set; }

    /// <summary>Changes whenever what lit shaders read from this changes (coefficients, probe presence, reflection).</summary>
    public int Stamp { get; private set; } = 1;

    /// <summary>True when both light a shader identically, so their draws may share one instanced batch.</summary>
    public bool LightsLike(RendererProbes other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (HasProbes != other.HasProbes || !ReferenceEquals(Reflection, other.Reflection)
            || (Reflection is not null && Reflection.Intensity != other.Reflection!.Intensity))
        {
            return false;
        }

        return !HasProbes || coefficients.AsSpan().SequenceEqual(other.coefficients);
    }

    public void Update(Vector3 position)
    {
        var probes = LightmapSettings.LightProbes;
        var hadProbes = HasProbes;
        var previousReflection = Reflection;
        var previousIntensity = Reflection?.Intensity ?? 0f;
        HasProbes = probes is not null && probes.Count > 0;
        if (HasProbes && (!ReferenceEquals(probes, blendedFrom) || blendedGeneration != LightmapSettings.Generation
            || blendedVersion != probes!.Version || blendedAt != position))
        {
            var sh = probes!.Interpolate(position);
            for (var i = 0; i < coefficients.Length; i++)
            {
                coefficients[i] = new Vector4(sh[0, i], sh[1, i], sh[2, i], 0f);
            }

            blendedFrom = probes;
            blendedGeneration = LightmapSettings.Generation;
            blendedVersion = probes.Version;
            blendedAt = position;
            Blends++;
            Stamp++;
        }

        Reflection = NearestReflection(position);
        if (hadProbes != HasProbes || !ReferenceEquals(previousReflection, Reflection) || (Reflection?.Intensity ?? 0f) != previousIntensity)
        {
            Stamp++;
        }
    }

    private static ReflectionProbe? NearestReflection(Vector3 position)
    {
        ReflectionProbe? best = null;
        var bestDistance = float.MaxValue;
        var all = ReflectionProbe.Registered;
        for (var i = 0; i < all.Count; i++)
        {
            var p = all[i];
            if (!p.IsActiveAndEnabled || p.Texture is null)
            {
                continue;
            }

            var d = Vector3.DistanceSquared(p.Transform.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }

        return best;
    }
}
