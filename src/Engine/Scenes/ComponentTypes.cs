using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrin.Engine.Scenes;

/// <summary>Finds component types by full name among the loaded assemblies, game assemblies included.</summary>
static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> Fields = new();

    /// <summary>The addable component type named <paramref name="fullName"/>, or null.</summary>
    public static Type? Resolve(string fullName)
    {
        if (Found.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        // Misses are not cached: the game assemblies may load later.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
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

    /// <summary>The stored fields of <paramref name="type"/> by name: public instance fields and fields marked stored.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> StoredFields(Type type) => Fields.GetOrAdd(type, Collect);

    static Dictionary<string, FieldInfo> Collect(Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var current = type; current is not null && current != typeof(object) && current != typeof(Component) && current != typeof(EngineObject); current = current.BaseType)
        {
            foreach (var field in current.GetFields(flags))
            {
                if (field.IsInitOnly || field.IsLiteral || !(field.IsPublic || field.IsDefined(typeof(StoredAttribute), inherit: false)))
                {
                    continue;
                }

                fields.TryAdd(field.Name, field);
            }
        }

        return fields;
    }
}
