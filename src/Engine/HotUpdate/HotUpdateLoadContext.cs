using System.Reflection;
using System.Runtime.Loader;

namespace Tavrin.Engine.HotUpdate;

/// <summary>
/// The one load context of the game assemblies. A game assembly resolves the others loaded here by
/// name; everything else (engine, module, framework) falls through to the default context, so those
/// types exist once in the process.
/// </summary>
internal sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock gate = new();

    public HotUpdateLoadContext()
        : base("HotUpdate", isCollectible: false)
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

    protected override Assembly? Load(AssemblyName assemblyName)
        => assemblyName.Name is { } name ? Find(name) : null;
}
