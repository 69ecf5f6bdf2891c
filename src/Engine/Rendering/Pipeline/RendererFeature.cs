namespace Tavrin.Engine.Rendering;

/// <summary>
/// A plug-in of a renderer, listed in its configuration. The pipeline constructs it, restores its
/// stored fields, calls <see cref="Create"/>, and then, per camera, asks it to enqueue passes while it
/// is active. Main thread.
/// </summary>
public abstract class RendererFeature : IDisposable
{
    public string Name { get; set; } = string.Empty;

    public bool IsActive { get; private set; } = true;

    public void SetActive(bool active) => IsActive = active;

    /// <summary>Builds the feature's passes; called after the stored settings are restored, and again on re-creation.</summary>
    public abstract void Create();

    public abstract void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
