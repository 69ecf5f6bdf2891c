namespace Tavrin.Hosting;

/// <summary>Points in a frame where a host does its own work. Main thread, inside <see cref="TavrinView.RunFrame"/>.</summary>
public interface IFrameObserver
{
    /// <summary>The frame's input is in; the update has not begun. Host messages given now reach this frame.</summary>
    void InputHandled();

    /// <summary>Rendering is about to begin.</summary>
    void Rendering();

    /// <summary>The frame is drawn on the surface and not yet presented: it can be read back.</summary>
    void Rendered();
}
