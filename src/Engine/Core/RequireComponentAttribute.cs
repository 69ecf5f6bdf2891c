using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Tavrin.Engine;

/// <summary>Adding a component of the marked type first adds each listed type that its object lacks.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    private static readonly ConcurrentDictionary<Type, Type[]> Cache = new();

    public RequireComponentAttribute(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        }

        Type = type;
    }

    public Type Type { get; }

    /// <summary>Forgets the game's types (the reset: their assemblies are unloaded).</summary>
    internal static void ForgetGameTypes() => HotUpdate.GameTypes.Forget(Cache);

    /// <summary>The types <paramref name="componentType"/> requires, base classes' first; looked up once per type.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Looked up once per component type.")]
    internal static Type[] Of(Type componentType) => Cache.GetOrAdd(componentType, static t =>
    {
        var attributes = (RequireComponentAttribute[])t.GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true);
        var types = new List<Type>(attributes.Length);
        foreach (var a in attributes)
        {
            if (a.Type != t && !types.Contains(a.Type))
            {
                types.Add(a.Type);
            }
        }

        return [.. types];
    });
}
