using System.Text.Json;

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
    public static RendererConfiguration FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = ShaderAsset.Parse(json, "renderer configuration");
        var root = doc.RootElement;
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "Standard Renderer" : "Standard Renderer";
        try
        {
            var priming = DepthPrimingMode.Disabled;
            if (root.TryGetProperty("depthPriming", out var p))
            {
                priming = p.ValueKind == JsonValueKind.Number ? (DepthPrimingMode)p.GetInt32() : Enum.Parse<DepthPrimingMode>(p.GetString()!, true);
            }

            var path = RenderingPath.Forward;
            if (root.TryGetProperty("renderingPath", out var rp))
            {
                path = rp.ValueKind == JsonValueKind.Number ? (RenderingPath)rp.GetInt32() : Enum.Parse<RenderingPath>(rp.GetString()!, true);
            }

            var features = new List<FeatureEntry>();
            if (root.TryGetProperty("features", out var fa))
            {
                foreach (var f in fa.EnumerateArray())
                {
                    var type = AssetJson.RequiredString(f, "type", "renderer feature");
                    var featureName = f.TryGetProperty("name", out var fn) ? fn.GetString() ?? type : type;
                    var active = !f.TryGetProperty("active", out var a) || a.GetBoolean();
                    JsonElement? settings = f.TryGetProperty("settings", out var s) ? s.Clone() : null;
                    features.Add(new FeatureEntry(type, featureName, active, settings));
                }
            }

            return new RendererConfiguration
            {
                Name = name,
                DepthPrimingMode = priming,
                RenderingPath = path,
                RequiresDepthTexture = root.TryGetProperty("requiresDepthTexture", out var rd) && rd.GetBoolean(),
                Features = features,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidDataException($"Renderer configuration \"{name}\" is invalid: {e.Message}", e);
        }
    }
}
