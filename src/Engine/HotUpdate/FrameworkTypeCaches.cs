using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.Loader;

namespace Tavrin.Engine.HotUpdate;

/// <summary>
/// The framework's own caches of what it learnt about types (the JSON serializer's options, the JSON
/// mapper's among them, keep what they learnt of each type, and generated accessors for each member). They are told to forget, through the handlers the framework
/// declares for changed code, so that an unloaded game's types are not held by them.
/// </summary>
internal static class FrameworkTypeCaches
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Runs once per unload of game code, through the handlers the assemblies declare.")]
    public static void Clear()
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            foreach (var handler in assembly.GetCustomAttributes<MetadataUpdateHandlerAttribute>())
            {
                var clear = handler.HandlerType.GetMethod("ClearCache", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Type[])]);
                try
                {
                    clear?.Invoke(null, [null]);
                }
                catch (TargetInvocationException e)
                {
                    ConsoleLog.LogWarning("the cache of " + handler.HandlerType.FullName + " was not cleared: " + e.InnerException?.Message);
                }
            }
        }
    }
}
