using System.Reflection;
using System.Runtime.Loader;

namespace Tavrin.Engine.HotUpdate;

/// <summary>
/// The load context of one start's game assemblies. A game assembly resolves the others loaded here by
/// name; everything else (engine, module, framework) falls through to the default context, so those
/// types exist once in the process. Collectible: a new start loads its game into a new context, and the
/// old one goes once nothing holds its types.
/// </summary>
internal sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock gate = new();

    public HotUpdateLoadContext()
        : base("HotUpdate", isCollectible: true)
    {
    }

    public Assembly? Find(string simpleName)
    {
        lock (gate)
        {
            return byName.GetValueOrDefault(simpleName);
        }
    }

    public Assembly Add(byte[] image)
    {
        using var stream = new MemoryStream(image, writable: false);
        var assembly = LoadFromStream(stream);
        lock (gate)
        {
            byName[assembly.GetName().Name!] = assembly;
        }

        return assembly;
    }

    /// <summary>
    /// Starts the unload. The runtime holds an unloading context until its assemblies are collected, so the
    /// context lets go of them first: holding them itself would keep them for good.
    /// </summary>
    public void UnloadGame()
    {
        lock (gate)
        {
            byName.Clear();
        }

        Unload();
    }

    protected override Assembly? Load(AssemblyName assemblyName)
        => assemblyName.Name is { } name ? Find(name) : null;
}
