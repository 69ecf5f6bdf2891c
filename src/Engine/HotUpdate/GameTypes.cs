using System.Collections.Concurrent;

namespace Tavrin.Engine.HotUpdate;

/// <summary>Helps caches keyed by type let go of game types, whose collectible assemblies a reset unloads.</summary>
internal static class GameTypes
{
    /// <summary>Removes the entries whose type, or any of its generic arguments, lives in a collectible assembly.</summary>
    public static void Forget<T>(ConcurrentDictionary<Type, T> cache)
    {
        foreach (var type in cache.Keys)
        {
            if (IsCollectible(type))
            {
                cache.TryRemove(type, out _);
            }
        }
    }

    public static bool IsCollectible(Type type)
    {
        if (type.Assembly.IsCollectible)
        {
            return true;
        }

        if (type.HasElementType && IsCollectible(type.GetElementType()!))
        {
            return true;
        }

        if (type.IsConstructedGenericType)
        {
            foreach (var argument in type.GenericTypeArguments)
            {
                if (IsCollectible(argument))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
