using Tavrin.Hosting;

namespace Tavrin.Watch;

/// <summary>How a host asks its view to play a content folder as it changes.</summary>
public static class WatchViewOptions
{
    /// <summary>
    /// These options playing <paramref name="watcher"/>'s build of its content folder, with each change swapped
    /// in between two frames while the view runs. Start the watcher first (<see cref="ContentWatcher.Start"/>,
    /// which makes the first build) and dispose it after the view's last stop.
    /// </summary>
    public static TavrinViewOptions WithWatch(this TavrinViewOptions view, ContentWatcher watcher)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(watcher);
        return view with { Extensions = [.. view.Extensions, new WatchExtension(watcher)] };
    }
}
