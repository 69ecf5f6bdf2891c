using System.Numerics;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Computes baked light-probe data without a device: the indirect light of a gradient sky (the
/// built-in sky's formula) and of the scene's directional lights bounced once off a flat ground of
/// the given albedo, projected onto SH-L2 by quadrature over the sphere. Direct light stays with
/// the lights themselves, so probes add no second copy of it.
/// </summary>
public static class ProbeBake
{
    private const int Latitudes = 64;
    private const int Longitudes = 128;

    /// <summary>The sky's radiance in a unit direction, as the built-in sky draws it.</summary>
    public static Color SkyRadiance(in BakeSky sky, Vector3 direction)
    {
        var up = direction.Y;
        return up >= 0
            ? Color.LerpUnclamped(sky.Horizon, sky.Top, MathF.Pow(up, 0.6f))
            : Color.LerpUnclamped(sky.Horizon, sky.Ground, MathF.Pow(-up, 0.4f));
    }

    /// <summary>
    /// One SH-L2 set for a probe: the sky (scaled by <see cref="BakeSky.Intensity"/>) over the upper
    /// hemisphere; below the horizon the ground, lit by the sky's zenith irradiance and every light.
    /// </summary>
    public static SphericalHarmonicsL2 Bake(in BakeSky sky, ReadOnlySpan<BakeLight> lights, float groundAlbedo)
    {
        // Irradiance on the ground from the lights (direct) and the sky (hemisphere), then its diffuse bounce.
        var groundLit = new Color(0, 0, 0, 1);
        foreach (var light in lights)
        {
            var l = Vector3.Normalize(light.TowardLight);
            groundLit += light.Color * (light.Intensity * MathF.Max(l.Y, 0f));
        }

        var skyUp = default(SphericalHarmonicsL2);
        Span<float> basis = stackalloc float[SphericalHarmonicsL2.CoefficientCount];
        var radiance = new Color[Latitudes * Longitudes];
        for (var pass = 0; pass < 2; pass++)
        {
            var sh = default(SphericalHarmonicsL2);
            for (var i = 0; i < Latitudes; i++)
            {
                var theta = (i + 0.5f) * MathF.PI / Latitudes;
                var dOmega = MathF.Sin(theta) * (MathF.PI / Latitudes) * (2f * MathF.PI / Longitudes);
                for (var j = 0; j < Longitudes; j++)
                {
                    var phi = (j + 0.5f) * 2f * MathF.PI / Longitudes;
                    var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    Color l;
                    if (pass == 0)
                    {
                        l = SkyRadiance(sky, dir) * sky.Intensity;
                        radiance[(i * Longitudes) + j] = l;
                    }
                    else
                    {
                        l = dir.Y >= 0 ? radiance[(i * Longitudes) + j] : GroundRadiance(skyUp, groundLit, groundAlbedo);
                    }

                    SphericalHarmonicsL2.Basis(dir, basis);
                    for (var k = 0; k < SphericalHarmonicsL2.CoefficientCount; k++)
                    {
                        var w = basis[k] * dOmega * SphericalHarmonicsL2.BandWeight(k);
                        sh[0, k] += l.R * w;
                        sh[1, k] += l.G * w;
                        sh[2, k] += l.B * w;
                    }
                }
            }

            if (pass == 0)
            {
                skyUp = sh;
            }
            else
            {
                return sh;
            }
        }

        return skyUp;
    }

    /// <summary>Probe positions on a grid from <paramref name="min"/> to <paramref name="max"/> with counts per axis.</summary>
    public static Vector3[] Grid(Vector3 min, Vector3 max, int countX, int countY, int countZ)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(countX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(countY, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(countZ, 1);
        var result = new Vector3[countX * countY * countZ];
        var n = 0;
        for (var z = 0; z < countZ; z++)
        {
            for (var y = 0; y < countY; y++)
            {
                for (var x = 0; x < countX; x++)
                {
                    result[n++] = new Vector3(
                        Step(min.X, max.X, x, countX),
                        Step(min.Y, max.Y, y, countY),
                        Step(min.Z, max.Z, z, countZ));
                }
            }
        }

        return result;
    }

    private static float Step(float min, float max, int i, int count) => count == 1 ? (min + max) * 0.5f : min + ((max - min) * i / (count - 1));

    // A Lambert ground: the sky's irradiance on an upward surface plus the lights', times albedo, over π.
    private static Color GroundRadiance(in SphericalHarmonicsL2 skyOnly, Color groundLit, float albedo)
    {
        var skyDiffuse = skyOnly.Evaluate(Vector3.UnitY);
        var diffuse = skyDiffuse + (groundLit * (1f / MathF.PI));
        return new Color(diffuse.R * albedo, diffuse.G * albedo, diffuse.B * albedo, 1f);
    }
}

/// <summary>The gradient sky of a bake (linear colours) and a scale for its radiance.</summary>
public readonly record struct BakeSky(Color Top, Color Horizon, Color Ground, float Intensity);

/// <summary>A distant light of a bake: the direction toward it, its colour and intensity.</summary>
public readonly record struct BakeLight(Vector3 TowardLight, Color Color, float Intensity);
