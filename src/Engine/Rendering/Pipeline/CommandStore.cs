using System.Runtime.CompilerServices;

namespace Tavrin.Engine.Rendering;

/// <summary>The recorded commands of one kind in recording order; clearing keeps the array, so
/// recording again allocates nothing until the buffer holds more of the kind than before.</summary>
internal sealed class CommandStore<T>
    where T : struct
{
    private T[] items = [];
    private int count;

    public ref readonly T this[int index] => ref items[index];

    /// <summary>Adds a command and returns its index in the store.</summary>
    public int Add(in T command)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, Math.Max(4, count * 2));
        }

        items[count] = command;
        return count++;
    }

    public void Clear()
    {
        // Drops the meshes, materials and textures the commands held, so a pooled buffer keeps nothing alive.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() && count > 0)
        {
            Array.Clear(items, 0, count);
        }

        count = 0;
    }
}
