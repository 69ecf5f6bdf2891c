namespace Tavrin.Hosting;

/// <summary>
/// Something a host adds to the view through <see cref="TavrinViewOptions.Extensions"/> (a tool such as the
/// live inspector, in a package of its own): started with each start, told after each frame, stopped with the
/// view. Main thread, with the view's context current.
/// </summary>
public interface IViewExtension
{
    /// <summary>
    /// The view's device and pipeline are up and its first scene is about to be built. An
    /// <see cref="InvalidOperationException"/> fails the start with its message, leaving nothing started.
    /// </summary>
    void Started(TavrinView view);

    /// <summary>
    /// A frame is about to run, after the own window's events and the host's input: what an extension
    /// changes here, the frame shows. Nothing by default.
    /// </summary>
    void FrameStarting()
    {
    }

    /// <summary>A frame has run: seconds since the previous frame began, and the seconds this one took.</summary>
    void FrameEnded(double intervalSeconds, double workSeconds);

    /// <summary>The view stops (after the module's quit notification, before anything is torn down).</summary>
    void Stopping();
}
