namespace Tavrin.Engine.Rendering;

/// <summary>
/// Temporary render textures, reused by descriptor. A texture returned to the pool is kept for a few
/// frames and then destroyed if nobody asked for its descriptor again. Main thread.
/// </summary>
public static class RenderTexturePool
{
    /// <summary>Frames a free texture is kept before it is destroyed.</summary>
    public const int KeepFrames = 8;

    private static readonly Dictionary<RenderTextureDescriptor, Stack<RenderTexture>> Free = [];
    private static readonly List<RenderTexture> Evicted = [];
    private static int frame;

    public static int FreeCount
    {
        get
        {
            var n = 0;
            foreach (var s in Free.Values)
            {
                n += s.Count;
            }

            return n;
        }
    }

    public static int LiveCount { get; private set; }

    public static RenderTexture Get(RenderTextureDescriptor descriptor)
    {
        descriptor.Validate();
        if (Free.TryGetValue(descriptor, out var stack) && stack.Count > 0)
        {
            var reused = stack.Pop();
            reused.IsTemporary = true;
            return reused;
        }

        LiveCount++;
        return new RenderTexture(descriptor) { Name = "Temporary", IsTemporary = true };
    }

    public static void Return(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsTemporary)
        {
            throw new InvalidOperationException($"Render texture \"{texture.Name}\" did not come from the temporary pool or was already released.");
        }

        texture.IsTemporary = false;
        texture.LastUsedFrame = frame;
        if (RenderTexture.Active == texture)
        {
            RenderTexture.Active = null;
        }

        if (!Free.TryGetValue(texture.Descriptor, out var stack))
        {
            stack = new Stack<RenderTexture>();
            Free.Add(texture.Descriptor, stack);
        }

        stack.Push(texture);
    }

    /// <summary>Advances the pool's clock and destroys textures unused for <see cref="KeepFrames"/> frames.</summary>
    public static void EndFrame()
    {
        frame++;
        foreach (var stack in Free.Values)
        {
            if (stack.Count == 0 || frame - stack.Peek().LastUsedFrame <= KeepFrames)
            {
                continue;
            }

            while (stack.Count > 0)
            {
                Evicted.Add(stack.Pop());
            }
        }

        foreach (var t in Evicted)
        {
            t.Dispose();
            LiveCount--;
        }

        Evicted.Clear();
    }

    /// <summary>Destroys every free texture and forgets the ones handed out; their owners are gone.</summary>
    internal static void Reset()
    {
        Clear();
        Evicted.Clear();
        frame = 0;
        LiveCount = 0;
    }

    /// <summary>Destroys every free texture.</summary>
    public static void Clear()
    {
        foreach (var stack in Free.Values)
        {
            while (stack.Count > 0)
            {
                stack.Pop().Dispose();
                LiveCount--;
            }
        }

        Free.Clear();
    }
}
