using System.Text.Json;

namespace Tavrin.Tools.PackageBuilder;

/// <summary>
/// One asset as the content checks see it: the location and asset type a package gives it, the file it
/// is read from (and named by in problems) and its import settings.
/// </summary>
public sealed record ContentFile(string Location, string Type, string Path, JsonElement? Settings = null)
{
    /// <summary>False for a file that references may name but that is not to be read (one already found damaged).</summary>
    public bool ReadContent { get; init; } = true;
}
