using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavrin.Engine.Rendering;

/// <summary>What one or more frames rendered: cameras, their passes in order, and every draw.</summary>
public sealed class FrameDump
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public List<FrameRecord> Frames { get; } = [];

    /// <summary>All cameras of all recorded frames, in render order.</summary>
    [JsonIgnore]
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Read by tests and tools after a dump was written.")]
    public IEnumerable<CameraRecord> Cameras => Frames.SelectMany(f => f.Cameras);

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

public sealed class FrameRecord
{
    public int Frame { get; init; }

    public List<CameraRecord> Cameras { get; } = [];
}

public sealed class CameraRecord
{
    public required string Name { get; init; }

    public required string RenderType { get; init; }

    public required string Target { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>Samples per pixel of the camera's colour target.</summary>
    public int Msaa { get; init; } = 1;

    public List<PassRecord> Passes { get; } = [];
}

public sealed class PassRecord
{
    public required string Name { get; init; }

    public int Event { get; init; }

    public required string EventName { get; init; }

    public string? ColorTarget { get; init; }

    public string? DepthTarget { get; init; }

    public List<DrawRecord> Draws { get; } = [];

    /// <summary>Other commands the pass executed (targets, clears, blits, samples, temporaries), in order.</summary>
    public List<string> Commands { get; } = [];

    /// <summary>
    /// Milliseconds the renderer spent executing the pass (its recording included); null for work outside any
    /// queued pass. Measured, so never written into the dump: its text stays the same from run to run.
    /// </summary>
    [JsonIgnore]
    public double? CpuMilliseconds { get; internal set; }
}

public sealed class DrawRecord
{
    /// <summary>"renderers", "blit" or "mesh".</summary>
    public required string Kind { get; init; }

    public List<string> Tags { get; init; } = [];

    public int QueueMin { get; init; }

    public int QueueMax { get; init; }

    public int LayerMask { get; init; }

    public uint RenderingLayerMask { get; init; }

    public string? Sorting { get; init; }

    public StateRecord? StateOverride { get; init; }

    public List<ObjectRecord> Objects { get; } = [];

    /// <summary>Global values the draw's programs read, by property name.</summary>
    public SortedDictionary<string, object> Globals { get; } = new(StringComparer.Ordinal);
}

/// <summary>One drawn object; <see cref="Instances"/> is the size of the instanced draw it was part of, if any.</summary>
public sealed record ObjectRecord(string Name, string Material, string Pass, int Queue, StateRecord State, int? Instances = null)
{
    /// <summary>The material's texture properties by name, with what each held (null when unset).</summary>
    public SortedDictionary<string, TextureRecord?>? Textures { get; init; }

    /// <summary>The renderer's colour as RGBA, or null when it is white.</summary>
    public float[]? Color { get; init; }

    /// <summary>A renderer colour as the dump records it: null for white, so untinted objects read as before.</summary>
    public static float[]? Tint(Color color) => color == Engine.Color.White ? null : [color.R, color.G, color.B, color.A];
}

public sealed record TextureRecord(string Name, int Width, int Height)
{
    /// <summary>The texture properties of <paramref name="material"/>, or null when it has none.</summary>
    public static SortedDictionary<string, TextureRecord?>? Of(Material material)
    {
        var ids = new List<int>();
        material.GetTexturePropertyNameIDs(ids);
        if (ids.Count == 0)
        {
            return null;
        }

        var map = new SortedDictionary<string, TextureRecord?>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            var t = material.GetTexture(id);
            map[ShaderGlobals.PropertyName(id)] = t is null ? null : new TextureRecord(t.Name, t.Width, t.Height);
        }

        return map;
    }
}

public sealed record StateRecord(bool Blend, string SrcBlend, string DstBlend, bool DepthWrite, string DepthTest, string Cull, string ColorMask)
{
    /// <summary>Whether the draw's alpha decided its sample coverage (alpha to mask on a multisampled target).</summary>
    public bool AlphaToMask { get; init; }

    public static StateRecord From(in RenderState s) => new(
        s.BlendEnabled,
        s.SrcBlend.ToString(),
        s.DstBlend.ToString(),
        s.DepthWrite,
        s.DepthTest.ToString(),
        s.Cull.ToString(),
        s.ColorMask.ToString())
    {
        AlphaToMask = s.AlphaToMask,
    };
}
