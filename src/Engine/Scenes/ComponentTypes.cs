using System.Collections.Concurrent;

namespace Tavrin.Engine.Scenes;

/// <summary>Finds component types by full name among the loaded assemblies, game assemblies included.</summary>
internal static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    internal static void Clear() => Found.Clear();

    /// <summary>The addable component type named <paramref name="fullName"/>, or null.</summary>
    public static Type? Resolve(string fullName)
    {
        if (Found.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        // Misses are not cached: the game assemblies may load later. An unloaded game's are not looked at.
        foreach (var assembly in HotUpdate.HotUpdateRuntime.CodeAssemblies())
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type is not null && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(Transform))
            {
                Found[fullName] = type;
                return type;
            }
        }

        return null;
    }
}
