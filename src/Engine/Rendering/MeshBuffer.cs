namespace Tavrin.Engine.Rendering;

/// <summary>
/// Vertices and indices drawn from one device mesh object, made on the first upload, refilled by later
/// ones and freed on dispose. The base of <see cref="Mesh"/> and <see cref="GeometryBuffer"/>. Main thread.
/// </summary>
public abstract class MeshBuffer : EngineObject, IDisposable
{
    private protected MeshBuffer()
    {
    }

    public bool IsDisposed { get; private set; }

    /// <summary>The device's mesh object, null until the first upload.</summary>
    private protected MeshObject? Gpu { get; private set; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (Gpu is not null && Graphics.HasDevice)
        {
            Graphics.Device.DeleteMesh(Gpu);
        }

        Gpu = null;
    }

    /// <summary>Makes the device's mesh object from the data, or refills it.</summary>
    private protected MeshObject Upload(GraphicsDevice device, ReadOnlySpan<float> interleaved, ReadOnlySpan<int> indices)
    {
        if (Gpu is null)
        {
            Gpu = device.CreateMesh(interleaved, indices);
        }
        else
        {
            device.UpdateMesh(Gpu, interleaved, indices);
        }

        return Gpu;
    }
}
