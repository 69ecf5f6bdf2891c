using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tavrin.Engine;

/// <summary>
/// Runs a component's maintenance command (a method marked <see cref="MaintenanceCommandAttribute"/>)
/// outside a scene, the way an authoring tool would: on a fresh instance on a temporary scene object,
/// which is destroyed afterwards. Not for the frame loop (it uses reflection).
/// </summary>
[SuppressMessage("ApiDesign", "RS0030", Justification = "Maintenance commands are found on the component type when one is run, from the command line.")]
public static class MaintenanceCommands
{
    /// <summary>The component type named <paramref name="component"/> (full or short name) among the loaded assemblies.</summary>
    /// <exception cref="ArgumentException">No such component type, or the short name is ambiguous.</exception>
    public static Type FindComponent(string component)
    {
        ArgumentException.ThrowIfNullOrEmpty(component);
        var found = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsSubclassOf(typeof(Component)) && !type.IsAbstract
                    && (type.FullName == component || type.Name == component))
                {
                    found.Add(type);
                }
            }
        }

        return found.Count switch
        {
            1 => found[0],
            0 => throw new ArgumentException($"No component type '{component}' is loaded.", nameof(component)),
            _ => found.Find(t => t.FullName == component)
                ?? throw new ArgumentException($"Component name '{component}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}.", nameof(component)),
        };
    }

    /// <summary>The titles of the maintenance commands a component type offers.</summary>
    public static IReadOnlyList<string> Titles(Type componentType) =>
        Commands(componentType).Select(c => c.Title).ToList();

    /// <summary>Runs the command titled <paramref name="command"/>; what the command throws reaches the caller unwrapped.</summary>
    /// <exception cref="ArgumentException">The type offers no such command.</exception>
    public static void Run(Type componentType, string command)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        var method = Commands(componentType).FirstOrDefault(c => c.Title == command).Method
            ?? throw new ArgumentException(
                $"{componentType.Name} has no maintenance command '{command}' (it offers: {string.Join(", ", Titles(componentType))}).", nameof(command));
        var host = new SceneObject(componentType.Name + " (maintenance)");
        try
        {
            var instance = host.AddComponent(componentType);
            try
            {
                method.Invoke(instance, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(host);
        }
    }

    private static IEnumerable<(string Title, MethodInfo Method)> Commands(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<MaintenanceCommandAttribute>() is { } a && m.GetParameters().Length == 0)
                {
                    yield return (a.Title, m);
                }
            }
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
