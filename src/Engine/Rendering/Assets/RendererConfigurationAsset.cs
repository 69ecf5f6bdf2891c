using System.Text.Json;
using Tavrin.Engine.Json;

namespace Tavrin.Engine.Rendering.Assets;

/// <summary>
/// Renderer configurations as JSON:
/// <code>
/// { "name": "Forward", "renderingPath": "Forward", "depthPriming": "Forced", "requiresDepthTexture": false,
///   "features": [ { "type": "FurRenderFeature", "name": "Fur", "active": true,
///                   "settings": { "settings": { "PassLayerNum": 12 } } } ] }
/// </code>
/// "settings" holds the feature's stored fields by name (nested objects are filled in place).
/// </summary>
public static class RendererConfigurationAsset
{
    private const string Kind = "renderer configuration";

    public static RendererConfiguration FromJson(string json)
    {
        var file = ContentJson.Read<RendererConfigurationFile>(json, Kind);
        var name = file.name ?? "Standard Renderer";
        var features = new List<FeatureEntry>();
        foreach (var f in file.features ?? [])
        {
            var feature = f ?? throw ContentJson.Invalid(Kind, name, "a feature entry is null");
            var type = ContentJson.Required(feature.type, "renderer feature", "type");
            features.Add(new FeatureEntry(type, feature.name ?? type, feature.active, feature.settings));
        }

        return new RendererConfiguration
        {
            Name = name,
            DepthPrimingMode = ReadMode(file.depthPriming, DepthPrimingMode.Disabled, name, "depthPriming"),
            RenderingPath = ReadMode(file.renderingPath, RenderingPath.Forward, name, "renderingPath"),
            RequiresDepthTexture = file.requiresDepthTexture,
            Features = features,
        };
    }

    // A mode by name (any case) or by its number.
    private static T ReadMode<T>(JsonElement? value, T fallback, string name, string what)
        where T : struct, Enum
    {
        if (value is not { } p || p.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        T mode = default;
        var ok = p.ValueKind switch
        {
            JsonValueKind.Number => p.TryGetInt32(out var n) && Enum.IsDefined(mode = (T)(object)n),
            JsonValueKind.String => Enum.TryParse(p.GetString(), true, out mode) && Enum.IsDefined(mode),
            _ => false,
        };
        return ok ? mode : throw ContentJson.Invalid(Kind, name, "\"" + what + "\" cannot be " + p.GetRawText());
    }
}
