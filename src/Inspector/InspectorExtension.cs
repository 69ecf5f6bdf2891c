using Tavrin.Hosting;

namespace Tavrin.Inspector;

/// <summary>The inspector as a view's tool: listening from each start of the view to its stop.</summary>
public sealed class InspectorExtension(InspectorOptions options) : IViewExtension
{
    /// <summary>The inspector of the running view, or null.</summary>
    public Inspector? Running { get; private set; }

    public void Started(TavrinView view) => Running = Inspector.Start(options);

    public void FrameEnded(double intervalSeconds, double workSeconds) => Running?.BetweenFrames(intervalSeconds, workSeconds);

    public void Stopping()
    {
        Running?.Dispose();
        Running = null;
    }
}
