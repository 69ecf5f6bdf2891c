using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Nine spherical-harmonics coefficients (bands 0 to 2) per colour channel: 27 floats, channel-major
/// (red 0..8, green 9..17, blue 18..26). Convention: the set holds the light arriving at a surface,
/// already convolved with the cosine lobe and divided by π, so <see cref="Evaluate"/> of a normal n
/// is the diffuse lighting colour there (what an ambient colour would be). The basis is the real SH
/// basis in the order Y00, Y1-1 (y), Y10 (z), Y11 (x), Y2-2 (xy), Y2-1 (yz), Y20 (3z²−1), Y21 (xz),
/// Y22 (x²−y²). Adding an ambient colour c therefore adds c / Y00 to each channel's first coefficient,
/// and every direction gains exactly c.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int CoefficientCount = 9;
    public const int FloatCount = 27;

    internal const float Y0 = 0.282095f;
    internal const float Y1 = 0.488603f;
    internal const float Y2 = 1.092548f;
    internal const float Y20 = 0.315392f;
    internal const float Y22 = 0.546274f;

    private Coefficients values;

    public float this[int channel, int coefficient]
    {
        readonly get => values[Index(channel, coefficient)];
        set => values[Index(channel, coefficient)] = value;
    }

    /// <summary>The 27 floats in storage order.</summary>
    public readonly ReadOnlySpan<float> AsSpan() => MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in values[0]), FloatCount);

    public static SphericalHarmonicsL2 FromSpan(ReadOnlySpan<float> values)
    {
        if (values.Length != FloatCount)
        {
            throw new ArgumentException($"An SH-L2 set has {FloatCount} floats, not {values.Length}.", nameof(values));
        }

        var sh = default(SphericalHarmonicsL2);
        for (var i = 0; i < FloatCount; i++)
        {
            sh.values[i] = values[i];
        }

        return sh;
    }

    public void Clear() => values = default;

    /// <summary>Adds light that is the same from every direction.</summary>
    public void AddAmbientLight(Color color)
    {
        values[0] += color.R / Y0;
        values[CoefficientCount] += color.G / Y0;
        values[2 * CoefficientCount] += color.B / Y0;
    }

    /// <summary>
    /// Adds a distant light of <paramref name="color"/> from <paramref name="direction"/> (toward the light),
    /// lighting like the main light does: colour × max(n·l, 0), band-limited.
    /// </summary>
    public void AddDirectionalLight(Vector3 direction, Color color)
    {
        Span<float> basis = stackalloc float[CoefficientCount];
        Basis(Vector3.Normalize(direction), basis);
        for (var i = 0; i < CoefficientCount; i++)
        {
            var w = basis[i] * BandWeight(i) * MathF.PI;
            values[i] += color.R * w;
            values[CoefficientCount + i] += color.G * w;
            values[(2 * CoefficientCount) + i] += color.B * w;
        }
    }

    /// <summary>The diffuse lighting colour for a surface facing <paramref name="normal"/>.</summary>
    public readonly Color Evaluate(Vector3 normal)
    {
        Span<float> basis = stackalloc float[CoefficientCount];
        Basis(Vector3.Normalize(normal), basis);
        float r = 0, g = 0, b = 0;
        for (var i = 0; i < CoefficientCount; i++)
        {
            r += values[i] * basis[i];
            g += values[CoefficientCount + i] * basis[i];
            b += values[(2 * CoefficientCount) + i] * basis[i];
        }

        return new Color(r, g, b, 1f);
    }

    /// <summary>The real SH basis at a unit direction, in this type's coefficient order.</summary>
    public static void Basis(Vector3 n, Span<float> basis)
    {
        basis[0] = Y0;
        basis[1] = Y1 * n.Y;
        basis[2] = Y1 * n.Z;
        basis[3] = Y1 * n.X;
        basis[4] = Y2 * n.X * n.Y;
        basis[5] = Y2 * n.Y * n.Z;
        basis[6] = Y20 * ((3f * n.Z * n.Z) - 1f);
        basis[7] = Y2 * n.X * n.Z;
        basis[8] = Y22 * ((n.X * n.X) - (n.Y * n.Y));
    }

    /// <summary>
    /// Cosine-lobe convolution divided by π, per band: 1, 2/3, 1/4. Projected radiance times this is a
    /// set in this type's convention (diffuse reflection of a white surface).
    /// </summary>
    public static float BandWeight(int coefficient) => coefficient == 0 ? 1f : coefficient < 4 ? 2f / 3f : 0.25f;

    public static SphericalHarmonicsL2 operator *(SphericalHarmonicsL2 sh, float scale)
    {
        for (var i = 0; i < FloatCount; i++)
        {
            sh.values[i] *= scale;
        }

        return sh;
    }

    public static SphericalHarmonicsL2 operator +(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b)
    {
        for (var i = 0; i < FloatCount; i++)
        {
            a.values[i] += b.values[i];
        }

        return a;
    }

    public static bool operator ==(SphericalHarmonicsL2 left, SphericalHarmonicsL2 right) => left.Equals(right);

    public static bool operator !=(SphericalHarmonicsL2 left, SphericalHarmonicsL2 right) => !left.Equals(right);

    public static SphericalHarmonicsL2 Multiply(SphericalHarmonicsL2 sh, float scale) => sh * scale;

    public static SphericalHarmonicsL2 Add(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a + b;

    public readonly bool Equals(SphericalHarmonicsL2 other) => AsSpan().SequenceEqual(other.AsSpan());

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = default(HashCode);
        hash.AddBytes(MemoryMarshal.AsBytes(AsSpan()));
        return hash.ToHashCode();
    }

    private static int Index(int channel, int coefficient)
    {
        if ((uint)channel > 2 || (uint)coefficient >= CoefficientCount)
        {
            throw new ArgumentOutOfRangeException(nameof(coefficient), $"channel 0..2 and coefficient 0..8, not ({channel}, {coefficient})");
        }

        return (channel * CoefficientCount) + coefficient;
    }

    [InlineArray(FloatCount)]
    private struct Coefficients
    {
        private float element;
    }
}
