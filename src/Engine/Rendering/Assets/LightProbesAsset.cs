using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Light-probe assets as JSON: <c>{ "positions": [[x, y, z], …], "coefficients": [[27 floats], …] }</c>,
/// one SH-L2 set per position (see <see cref="SphericalHarmonicsL2"/> for the order). The package
/// builder makes them from a bake description:
/// <code>
/// { "bake": { "sky": { "top": [r, g, b], "horizon": [r, g, b], "ground": [r, g, b], "intensity": 0.5 },
///             "lights": [ { "direction": [x, y, z], "color": [r, g, b], "intensity": 1 } ],
///             "groundAlbedo": 0.35,
///             "grid": { "min": [x, y, z], "max": [x, y, z], "count": [nx, ny, nz] } } }
/// </code>
/// where a light's direction is the way its light travels (its forward axis); a light may give its
/// "rotation" (Euler degrees, as scene files store it) instead.
/// </summary>
public static class LightProbesAsset
{
    [SuppressMessage("Performance", "TAV0001", Justification = "Runs when a probe asset loads.")]
    public static LightProbes FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var data = Read<ProbeData>(json, "light-probe");
        if (data.positions is null || data.coefficients is null)
        {
            throw new InvalidDataException("The light-probe asset needs \"positions\" and \"coefficients\" arrays.");
        }

        if (data.positions.Length != data.coefficients.Length)
        {
            throw new InvalidDataException($"The light-probe asset has {data.positions.Length} positions but {data.coefficients.Length} coefficient sets.");
        }

        var positions = new Vector3[data.positions.Length];
        var sets = new SphericalHarmonicsL2[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector(data.positions[i], $"position {i}");
            var c = data.coefficients[i];
            if (c is null || c.Length != SphericalHarmonicsL2.FloatCount)
            {
                throw new InvalidDataException($"Light probe {i} needs {SphericalHarmonicsL2.FloatCount} coefficients.");
            }

            sets[i] = SphericalHarmonicsL2.FromSpan(c);
        }

        return new LightProbes(positions, sets);
    }

    /// <summary>True when the JSON is a bake description rather than baked data.</summary>
    public static bool IsBakeDescription(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("bake", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Bakes a description into light-probe JSON.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Runs when probes are baked.")]
    public static string Bake(string descriptionJson)
    {
        var bake = Read<BakeFile>(descriptionJson, "light-probe bake").bake
            ?? throw new InvalidDataException("The bake description has no \"bake\" object.");
        var sky = bake.sky ?? throw new InvalidDataException("The bake description needs a \"sky\".");
        var grid = bake.grid ?? throw new InvalidDataException("The bake description needs a \"grid\".");
        if (grid.count is not { Length: 3 })
        {
            throw new InvalidDataException("The bake grid needs \"count\" of three numbers.");
        }

        var lights = new List<BakeLight>();
        foreach (var l in bake.lights ?? [])
        {
            var forward = l.rotation is not null
                ? Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(Vector(l.rotation, "light rotation")))
                : Vector(l.direction, "light direction");
            lights.Add(new BakeLight(-forward, ColorOf(l.color, "light colour"), l.intensity));
        }

        var set = ProbeBake.Bake(
            new BakeSky(ColorOf(sky.top, "sky top"), ColorOf(sky.horizon, "sky horizon"), ColorOf(sky.ground, "sky ground"), sky.intensity),
            lights.ToArray(),
            bake.groundAlbedo);
        var positions = ProbeBake.Grid(Vector(grid.min, "grid min"), Vector(grid.max, "grid max"), grid.count[0], grid.count[1], grid.count[2]);
        var data = new ProbeData
        {
            positions = [.. positions.Select(p => new[] { p.X, p.Y, p.Z })],
            coefficients = [.. positions.Select(_ => set.AsSpan().ToArray())],
        };
        return JsonMapper.ToJson(data);
    }

    /// <summary>
    /// Bakes the sky of a description into a cubemap strip (PNG): <c>{ "bake": { "sky": {…}, "size": 32 } }</c>
    /// with the sky as for probes.
    /// </summary>
    public static byte[] BakeSkyCubemap(string descriptionJson)
    {
        var bake = Read<BakeFile>(descriptionJson, "cubemap bake").bake
            ?? throw new InvalidDataException("The bake description has no \"bake\" object.");
        var sky = bake.sky ?? throw new InvalidDataException("The bake description needs a \"sky\".");
        if (bake.size is < 1 or > 1024)
        {
            throw new InvalidDataException($"A cubemap bake needs a face \"size\" of 1 to 1024, not {bake.size}.");
        }

        var strip = CubemapBake.SkyStrip(
            new BakeSky(ColorOf(sky.top, "sky top"), ColorOf(sky.horizon, "sky horizon"), ColorOf(sky.ground, "sky ground"), sky.intensity),
            bake.size);
        return ImageEncoding.EncodeRgba(strip, bake.size * Cubemap.FaceCount, bake.size, false);
    }

    private static T Read<T>(string json, string what)
        where T : class
    {
        try
        {
            return JsonMapper.ToObject<T>(json) ?? throw new InvalidDataException($"The {what} asset is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The {what} asset is not valid: {e.Message}", e);
        }
    }

    private static Vector3 Vector(float[]? v, string what) =>
        v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : throw new InvalidDataException($"The {what} needs three numbers.");

    private static Color ColorOf(float[]? v, string what) =>
        v is { Length: 3 or 4 } ? new Color(v[0], v[1], v[2], 1f) : throw new InvalidDataException($"The {what} needs three numbers.");

    private sealed class ProbeData
    {
        public float[][]? positions { get; set; }

        public float[][]? coefficients { get; set; }
    }

    private sealed class BakeFile
    {
        public BakeDescription? bake { get; set; }
    }

    private sealed class BakeDescription
    {
        public SkyDescription? sky { get; set; }

        public LightDescription[]? lights { get; set; }

        public float groundAlbedo { get; set; } = 0.3f;

        public GridDescription? grid { get; set; }

        public int size { get; set; } = 32;
    }

    private sealed class SkyDescription
    {
        public float[]? top { get; set; }

        public float[]? horizon { get; set; }

        public float[]? ground { get; set; }

        public float intensity { get; set; } = 1f;
    }

    private sealed class LightDescription
    {
        public float[]? direction { get; set; }

        public float[]? rotation { get; set; }

        public float[]? color { get; set; }

        public float intensity { get; set; } = 1f;
    }

    private sealed class GridDescription
    {
        public float[]? min { get; set; }

        public float[]? max { get; set; }

        public int[]? count { get; set; }
    }
}
