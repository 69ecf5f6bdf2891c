using Tavrin.Engine;
using Tavrin.Engine.Json;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.Assets;

namespace Tavrin.Hosting;

/// <summary>
/// The renderer configuration a host names. The pipeline is installed before any package loads, so it is a
/// file of the host's own; a missing or unreadable one runs the standard renderer alone.
/// </summary>
public static class RendererConfigurationFile
{
    /// <summary>The file's name beside an executable that ships one.</summary>
    public const string DefaultName = "renderer.json";

    public static RendererConfiguration[] Load(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            return [];
        }

        try
        {
            return [RendererConfigurationAsset.FromJson(File.ReadAllText(path))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentFormatException)
        {
            ConsoleLog.LogError("Renderer configuration '" + path + "' not used, the standard renderer runs instead: " + e.Message);
            return [];
        }
    }
}
