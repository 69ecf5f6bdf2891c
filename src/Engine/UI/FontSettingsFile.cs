namespace Tavrin.Engine.UI;

/// <summary>The import settings of a package font: the locations of its fallback fonts, in order.</summary>
public sealed class FontSettingsFile
{
    public string[]? fallbacks;
}
