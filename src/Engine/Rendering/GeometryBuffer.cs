namespace Tavrin.Engine.Rendering;

/// <summary>
/// Vertices and indices built on the CPU each time they change (UI, debug shapes), in the device's mesh
/// layout: position xyz, normal xyz, uv, colour rgba. The buffer keeps the caller's arrays, not copies,
/// and uploads the used part on the first draw after <see cref="SetData"/> or <see cref="MarkChanged"/>,
/// so a steady frame uploads and allocates nothing. Main thread.
/// </summary>
public sealed class GeometryBuffer : MeshBuffer
{
    public const int FloatsPerVertex = 12;

    private float[] vertices = [];
    private int[] indices = [];
    private int vertexFloats;
    private bool dirty;

    public GeometryBuffer()
    {
        Name = "Geometry";
    }

    public int IndexCount { get; private set; }

    /// <summary>Uses the first <paramref name="floatCount"/> floats and <paramref name="indexCount"/> indices of the arrays.</summary>
    public void SetData(float[] vertexData, int floatCount, int[] indexData, int indexCount)
    {
        ArgumentNullException.ThrowIfNull(vertexData);
        ArgumentNullException.ThrowIfNull(indexData);
        ArgumentOutOfRangeException.ThrowIfNegative(floatCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(floatCount, vertexData.Length);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(indexCount, indexData.Length);
        vertices = vertexData;
        indices = indexData;
        vertexFloats = floatCount;
        IndexCount = indexCount;
        dirty = true;
    }

    /// <summary>The arrays given to <see cref="SetData"/> were changed in place.</summary>
    public void MarkChanged() => dirty = true;

    internal MeshObject GetGpu(GraphicsDevice device)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (Gpu is not null && !dirty)
        {
            return Gpu;
        }

        var gpu = Upload(device, vertices.AsSpan(0, vertexFloats), indices.AsSpan(0, IndexCount));
        dirty = false;
        return gpu;
    }
}
