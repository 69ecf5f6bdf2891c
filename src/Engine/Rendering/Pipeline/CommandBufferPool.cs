/*
 * Lends command buffers from a stack and takes them back, so their arrays are reused; Get hands
 * out an empty buffer, and Release may be called only once per Get.
 */
namespace Tavrin.Engine.Rendering;

/// <summary>Reused command buffers. Main thread.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> Free = new();

    public static int FreeCount => Free.Count;

    public static CommandBuffer Get() => Get(string.Empty);

    public static CommandBuffer Get(string name)
    {
        var cmd = Free.Count > 0 ? Free.Pop() : new CommandBuffer();
        cmd.InPool = false;
        cmd.Name = name;
        // Clears again in case someone recorded through an old reference after Release.
        cmd.Clear();
        return cmd;
    }

    public static void Release(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.InPool)
        {
            throw new InvalidOperationException($"Command buffer \"{buffer.Name}\" was returned to the pool twice.");
        }

        buffer.Clear();
        buffer.InPool = true;
        Free.Push(buffer);
    }
}
