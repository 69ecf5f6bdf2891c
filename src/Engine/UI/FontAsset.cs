using Tavrin.Engine.Json;

namespace Tavrin.Engine.UI;

/// <summary>The import settings of a package font.</summary>
public static class FontAsset
{
    private const string Kind = "font settings";

    /// <summary>The fallback locations that settings give; none (null or blank settings) is empty. Any thread.</summary>
    /// <exception cref="ContentFormatException">The settings are not JSON of that shape, name a blank or
    /// repeated location, or the font itself.</exception>
    public static IReadOnlyList<string> ReadFallbacks(string? settingsJson, string location)
    {
        if (string.IsNullOrWhiteSpace(settingsJson))
        {
            return [];
        }

        var list = ContentJson.Read<FontSettingsFile>(settingsJson, Kind).fallbacks ?? [];
        for (var i = 0; i < list.Length; i++)
        {
            var why = string.IsNullOrWhiteSpace(list[i]) ? "a fallback location is blank"
                : list[i] == location ? "the font names itself as a fallback"
                : Array.IndexOf(list, list[i]) < i ? "the fallback \"" + list[i] + "\" is given twice"
                : null;
            if (why is not null)
            {
                throw ContentJson.Invalid(Kind, location, why);
            }
        }

        return list;
    }
}
