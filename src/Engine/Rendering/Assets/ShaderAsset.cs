/*
 * Translates a shader's JSON into a Shader made of properties and passes, without registering it
 * or keeping state. FromJson reads the properties through ReadProperty and then the passes through
 * ReadPass, keeping the file's order in both lists. ReadPass starts from the default render state
 * and overrides only what the pass mentions, using small parsers for enum names, colour masks and
 * source text. Those helpers take the shader's name as a string so that their errors can say which
 * shader is at fault.
 */
using System.Numerics;
using System.Text.Json;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Shader assets as JSON:
/// <code>
/// { "name": "Game/Fur", "queue": 2000,
///   "properties": [ { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
///                   { "name": "_MainTex", "type": "Texture", "default": "white" } ],
///   "passes": [ { "tag": "ForwardLit", "keywords": ["_AMBIENT_LIGHT"],
///                 "blend": ["SrcAlpha", "OneMinusSrcAlpha"], "zwrite": false, "ztest": "LessEqual",
///                 "cull": "Back", "colorMask": "RGBA", "alphaToMask": false,
///                 "vertex": "...GLSL..." or ["line", ...], "fragment": ... } ] }
/// </code>
/// Blend is "off" or two factors; missing states take the defaults (opaque, depth write, LessEqual, back-face culling,
/// no alpha to coverage).
/// State and type names are matched without regard to case.
/// </summary>
public static class ShaderAsset
{
    private const string Kind = "shader";

    public static Shader FromJson(string json)
    {
        var file = ContentJson.Read<ShaderFile>(json, Kind);
        var name = ContentJson.Required(file.name, Kind, "name");
        // Only a missing list is refused here; an empty one goes on to the Shader constructor.
        if (file.passes is null)
        {
            throw ContentJson.Invalid(Kind, name, "it has no \"passes\" array");
        }

        var props = new List<ShaderProperty>();
        // Properties are optional and are read before the try, so exceptions from ReadProperty are
        // not wrapped by the catch below.
        foreach (var p in file.properties ?? [])
        {
            props.Add(ReadProperty(p ?? throw ContentJson.Invalid(Kind, name, "a property entry is null"), name));
        }

        var passes = new List<ShaderPass>();
        try
        {
            foreach (var p in file.passes)
            {
                passes.Add(ReadPass(p ?? throw ContentJson.Invalid(Kind, name, "a pass entry is null"), name));
            }

            // A file without "queue" is placed in the Geometry queue.
            return new Shader(name, passes, props, file.queue ?? RenderQueue.Geometry);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // What the passes and the shader refuse (an unknown include, say) is the file's fault too.
            throw ContentJson.Invalid(Kind, name, e.Message, e);
        }
    }

    private static ShaderProperty ReadProperty(ShaderPropertyFile p, string shader)
    {
        var name = ContentJson.Required(p.name, "shader property", "name");
        // A property without a type is a Float.
        var type = p.type is null ? ShaderPropertyType.Float : ParseName<ShaderPropertyType>(p.type, shader, "property type");
        // Used when the file gives no numeric default: colours start as opaque white, all other
        // types as zeros.
        var def = type == ShaderPropertyType.Color ? Vector4.One : Vector4.Zero;
        var tex = "white";
        if (p.@default is { } d)
        {
            // The JSON kind of the default, not the declared type, decides what is replaced. 0.5
            // gives (0.5, 0, 0, 0) and leaves the texture name "white"; a string replaces the
            // texture name and leaves the vector alone.
            switch (d.ValueKind)
            {
                case JsonValueKind.Number:
                    def = new Vector4(d.GetSingle(), 0, 0, 0);
                    break;
                case JsonValueKind.Array:
                    def = AssetJson.ToVector4(Numbers(d, shader, name), shader, Kind, name);
                    break;
                case JsonValueKind.String:
                    tex = d.GetString()!;
                    break;
                default:
                    throw ContentJson.Invalid(Kind, shader, "the default of \"" + name + "\" must be a number, numbers or a texture name");
            }
        }

        return new ShaderProperty(name, type, def, tex);
    }

    private static ShaderPass ReadPass(ShaderPassFile p, string shader)
    {
        var tag = ContentJson.Required(p.tag, "shader pass", "tag");
        // Each "with" below copies the state and changes only the named settings, so a setting the
        // pass omits keeps its default.
        var state = RenderState.Default;
        if (p.blend is { } b)
        {
            // Any string other than "off" falls through to Texts, which accepts only arrays and so
            // refuses it.
            state = b.ValueKind == JsonValueKind.String && string.Equals(b.GetString(), "off", StringComparison.OrdinalIgnoreCase)
                ? state with { BlendEnabled = false }
                : BlendOn(state, Texts(b, shader, "blend"), shader);
        }

        if (p.zwrite is { } zwrite)
        {
            state = state with { DepthWrite = zwrite };
        }

        if (p.ztest is { } ztest)
        {
            state = state with { DepthTest = ParseName<CompareFunction>(ztest, shader, "ztest") };
        }

        if (p.cull is { } cull)
        {
            state = state with { Cull = ParseName<CullMode>(cull, shader, "cull") };
        }

        if (p.colorMask is { } mask)
        {
            state = state with { ColorMask = ParseColorMask(mask, shader) };
        }

        if (p.alphaToMask is { } alphaToMask)
        {
            state = state with { AlphaToMask = alphaToMask };
        }

        var keywords = new List<string>();
        foreach (var k in p.keywords ?? [])
        {
            // Null keywords are refused instead of being skipped.
            keywords.Add(ContentJson.Required(k, "shader keyword", "name"));
        }

        return new ShaderPass(tag, state, Source(p.vertex, shader, "vertex"), Source(p.fragment, shader, "fragment"), keywords);
    }

    /// <summary>
    /// Turns blending on together with both factors, source first: ["SrcAlpha", "OneMinusSrcAlpha"]
    /// sets SrcBlend, then DstBlend. One factor, or more than two, is an error.
    /// </summary>
    private static RenderState BlendOn(RenderState state, string[] factors, string shader)
    {
        if (factors.Length != 2)
        {
            throw ContentJson.Invalid(Kind, shader, "\"blend\" is \"off\" or two factors");
        }

        return state with
        {
            BlendEnabled = true,
            SrcBlend = ParseName<BlendFactor>(factors[0], shader, "blend"),
            DstBlend = ParseName<BlendFactor>(factors[1], shader, "blend"),
        };
    }

    /// <summary>
    /// TryParse also accepts numeric text and yields a value even if no member has that number;
    /// IsDefined then limits the result to declared members. Case is ignored, so "srcalpha" works
    /// like "SrcAlpha".
    /// </summary>
    private static T ParseName<T>(string value, string shader, string what)
        where T : struct, Enum
        => Enum.TryParse<T>(value, true, out var parsed) && Enum.IsDefined(parsed)
            ? parsed
            : throw ContentJson.Invalid(Kind, shader, "\"" + what + "\" cannot be \"" + value + "\"");

    private static ColorWriteMask ParseColorMask(string s, string shader)
    {
        // "0" stands for writing no channel and is valid only alone; inside a longer text the
        // digit is refused like any other foreign character.
        if (s == "0")
        {
            return ColorWriteMask.None;
        }

        var mask = ColorWriteMask.None;
        foreach (var ch in s)
        {
            // Letters are combined by OR, so order, case and repeats do not matter: "bgr" and
            // "RGB" both give Red, Green and Blue without Alpha.
            mask |= char.ToUpperInvariant(ch) switch
            {
                'R' => ColorWriteMask.Red,
                'G' => ColorWriteMask.Green,
                'B' => ColorWriteMask.Blue,
                'A' => ColorWriteMask.Alpha,
                _ => throw ContentJson.Invalid(Kind, shader, "colour mask \"" + s + "\" may hold only R, G, B and A"),
            };
        }

        return mask;
    }

    /// <summary>
    /// Returns a stage's source as one text. Both stages are mandatory, so a missing or null
    /// element is an error.
    /// </summary>
    private static string Source(JsonElement? source, string shader, string stage)
    {
        if (source is not { } s || s.ValueKind == JsonValueKind.Null)
        {
            throw ContentJson.Invalid(Kind, shader, "a pass has no \"" + stage + "\" source");
        }

        // A list is joined with line feeds, so ["a", "b"] becomes two lines and each entry keeps
        // its own line in the source. Numbers, objects and booleans also go to Texts, which
        // refuses them.
        return s.ValueKind == JsonValueKind.String ? s.GetString()! : string.Join('\n', Texts(s, shader, stage));
    }

    private static string[] Texts(JsonElement array, string shader, string what)
    {
        // Checked first because GetArrayLength throws on anything but an array, and that error
        // would not name the offending key.
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw ContentJson.Invalid(Kind, shader, "\"" + what + "\" must be a text or a list of texts");
        }

        var texts = new string[array.GetArrayLength()];
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            // One entry that is not a string fails the whole list; nothing is converted or
            // skipped.
            texts[i++] = e.ValueKind == JsonValueKind.String
                ? e.GetString()!
                : throw ContentJson.Invalid(Kind, shader, "\"" + what + "\" must be a text or a list of texts");
        }

        return texts;
    }

    /// <summary>
    /// Needs an element already known to be an array, which the switch in ReadProperty ensures. It
    /// does not limit the count; the array goes on to AssetJson.ToVector4 as it is.
    /// </summary>
    private static float[] Numbers(JsonElement array, string shader, string what)
    {
        var numbers = new float[array.GetArrayLength()];
        var i = 0;
        foreach (var e in array.EnumerateArray())
        {
            numbers[i++] = e.ValueKind == JsonValueKind.Number
                ? e.GetSingle()
                : throw ContentJson.Invalid(Kind, shader, "the default of \"" + what + "\" must hold numbers");
        }

        return numbers;
    }
}
