namespace Tavrin.Engine.Rendering;

public static partial class Graphics
{
    private static CommandBuffer? blitBuffer;

    internal static void ReleaseBlitBuffer() => blitBuffer = null;

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/>, scaled to its
    /// size, outside any camera (through the material's pass, or a plain copy). Main thread; needs the
    /// installed pipeline.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var pipeline = RenderPipeline.Current ?? throw new InvalidOperationException("No render pipeline is installed.");
        var buffer = blitBuffer ??= new CommandBuffer("Graphics.Blit");
        buffer.Clear();
        buffer.Blit(source, destination, material, pass);
        try
        {
            pipeline.Context.ExecuteCommandBuffer(buffer);
        }
        finally
        {
            buffer.Clear();
        }

        destination.MarkRendered();
    }
}
