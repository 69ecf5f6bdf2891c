using System.Numerics;
using System.Text.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Shader assets as JSON:
/// <code>
/// { "name": "Game/Fur", "queue": 2000,
///   "properties": [ { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
///                   { "name": "_MainTex", "type": "Texture", "default": "white" } ],
///   "passes": [ { "tag": "ForwardLit", "keywords": ["_RIM_LIGHT"],
///                 "blend": ["SrcAlpha", "OneMinusSrcAlpha"], "zwrite": false, "ztest": "LessEqual",
///                 "cull": "Back", "colorMask": "RGBA",
///                 "vertex": "...GLSL..." or ["line", ...], "fragment": ... } ] }
/// </code>
/// Blend is "off" or two factors; missing states take the defaults (opaque, depth write, LessEqual, back-face culling).
/// </summary>
public static class ShaderAsset
{
    public static Shader FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Parse(json, "shader");
        var root = doc.RootElement;
        var name = AssetJson.RequiredString(root, "name", "shader");
        try
        {
            var queue = root.TryGetProperty("queue", out var q) ? q.GetInt32() : RenderQueue.Geometry;
            var props = new List<ShaderProperty>();
            if (root.TryGetProperty("properties", out var pa))
            {
                foreach (var p in pa.EnumerateArray())
                {
                    props.Add(ReadProperty(p));
                }
            }

            var passes = new List<ShaderPass>();
            if (!root.TryGetProperty("passes", out var passArray) || passArray.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("it has no \"passes\" array");
            }

            foreach (var p in passArray.EnumerateArray())
            {
                passes.Add(ReadPass(p));
            }

            return new Shader(name, passes, props, queue);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException($"Shader asset \"{name}\" is invalid: {e.Message}", e);
        }
    }

    internal static JsonDocument Parse(string json, string what)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The {what} asset is not valid JSON: {e.Message}", e);
        }
    }

    private static ShaderProperty ReadProperty(JsonElement p)
    {
        var name = AssetJson.RequiredString(p, "name", "shader property");
        var type = p.TryGetProperty("type", out var t) ? Enum.Parse<ShaderPropertyType>(t.GetString()!, true) : ShaderPropertyType.Float;
        var def = Vector4.Zero;
        var tex = "white";
        if (p.TryGetProperty("default", out var d))
        {
            switch (d.ValueKind)
            {
                case JsonValueKind.Number:
                    def = new Vector4(d.GetSingle(), 0, 0, 0);
                    break;
                case JsonValueKind.Array:
                    def = AssetJson.ReadVector4(d);
                    break;
                case JsonValueKind.String:
                    tex = d.GetString()!;
                    break;
            }
        }
        else if (type == ShaderPropertyType.Color)
        {
            def = Vector4.One;
        }

        return new ShaderProperty(name, type, def, tex);
    }

    private static ShaderPass ReadPass(JsonElement p)
    {
        var tag = AssetJson.RequiredString(p, "tag", "shader pass");
        var state = RenderState.Default;
        if (p.TryGetProperty("blend", out var b))
        {
            state = b.ValueKind == JsonValueKind.String && string.Equals(b.GetString(), "off", StringComparison.OrdinalIgnoreCase)
                ? state with { BlendEnabled = false }
                : state with
                {
                    BlendEnabled = true,
                    SrcBlend = Enum.Parse<BlendFactor>(b[0].GetString()!, true),
                    DstBlend = Enum.Parse<BlendFactor>(b[1].GetString()!, true),
                };
        }

        if (p.TryGetProperty("zwrite", out var zw))
        {
            state = state with { DepthWrite = zw.GetBoolean() };
        }

        if (p.TryGetProperty("ztest", out var zt))
        {
            state = state with { DepthTest = Enum.Parse<CompareFunction>(zt.GetString()!, true) };
        }

        if (p.TryGetProperty("cull", out var c))
        {
            state = state with { Cull = Enum.Parse<CullMode>(c.GetString()!, true) };
        }

        if (p.TryGetProperty("colorMask", out var cm))
        {
            state = state with { ColorMask = ParseColorMask(cm.GetString()!) };
        }

        var keywords = new List<string>();
        if (p.TryGetProperty("keywords", out var kw))
        {
            foreach (var k in kw.EnumerateArray())
            {
                keywords.Add(k.GetString()!);
            }
        }

        return new ShaderPass(tag, state, ReadSource(p, "vertex"), ReadSource(p, "fragment"), keywords);
    }

    private static ColorWriteMask ParseColorMask(string s)
    {
        if (s == "0")
        {
            return ColorWriteMask.None;
        }

        var mask = ColorWriteMask.None;
        foreach (var ch in s.ToUpperInvariant())
        {
            mask |= ch switch
            {
                'R' => ColorWriteMask.Red,
                'G' => ColorWriteMask.Green,
                'B' => ColorWriteMask.Blue,
                'A' => ColorWriteMask.Alpha,
                _ => throw new FormatException($"colour mask \"{s}\" may hold only R, G, B and A"),
            };
        }

        return mask;
    }

    private static string ReadSource(JsonElement p, string stage)
    {
        if (!p.TryGetProperty(stage, out var s))
        {
            throw new InvalidDataException($"a pass has no \"{stage}\" source");
        }

        if (s.ValueKind == JsonValueKind.String)
        {
            return s.GetString()!;
        }

        var lines = new List<string>();
        foreach (var line in s.EnumerateArray())
        {
            lines.Add(line.GetString()!);
        }

        return string.Join('\n', lines);
    }
}
