using Tavrin.Hosting;

namespace Tavrin.Watch;

/// <summary>
/// A content watcher in a view: the module plays the watcher's build, a ready change is swapped in just
/// before a frame and said once that frame has shown it. The watcher is the host's: it outlives the
/// view's stops and starts, and the host disposes it.
/// </summary>
internal sealed class WatchExtension(ContentWatcher watcher) : IViewExtension
{
    public void Started(TavrinView view) => ResMgr.DefaultPackageRoot = watcher.PackageRoot;

    public void FrameStarting() => watcher.BeforeFrame();

    public void FrameEnded(double intervalSeconds, double workSeconds) => watcher.AfterFrame();

    public void Stopping()
    {
    }
}
