using System.Runtime.CompilerServices;
using Tavrin.Engine;

namespace Tavrin.Inspector;

/// <summary>
/// Numbers for engine objects as the page refers to them: given on first sight, never reused, and never keeping
/// an object alive. Main thread.
/// </summary>
internal sealed class ObjectIds
{
    private readonly ConditionalWeakTable<EngineObject, StrongBox<int>> ids = new();
    private readonly Dictionary<int, WeakReference<EngineObject>> objects = [];
    private int next;
    private int pruneAt = 1024;

    public int IdOf(EngineObject value)
    {
        if (ids.TryGetValue(value, out var known))
        {
            return known.Value;
        }

        var id = ++next;
        ids.Add(value, new StrongBox<int>(id));
        objects[id] = new WeakReference<EngineObject>(value);
        if (objects.Count >= pruneAt)
        {
            Prune();
        }

        return id;
    }

    /// <summary>The living object numbered <paramref name="id"/>, or null once it is destroyed or gone.</summary>
    public EngineObject? Find(int id)
        => objects.TryGetValue(id, out var weak) && weak.TryGetTarget(out var value) && value.IsAlive ? value : null;

    private void Prune()
    {
        foreach (var (id, weak) in objects)
        {
            if (!weak.TryGetTarget(out var value) || !value.IsAlive)
            {
                objects.Remove(id);
            }
        }

        pruneAt = Math.Max(1024, objects.Count * 2);
    }
}
