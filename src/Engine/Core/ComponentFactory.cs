using System.Diagnostics.CodeAnalysis;

namespace Tavrin.Engine;

/// <summary>
/// Creates components from a <see cref="Type"/> (scene files and required components name them at run time);
/// the one reflective creation in the engine, done when a component is added.
/// </summary>
internal static class ComponentFactory
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Scene files and required components name component types at run time; created when a component is added.")]
    public static Component Create(Type type)
        => (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"'{type.FullName}' could not be created.", nameof(type)));
}
