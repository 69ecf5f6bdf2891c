using System.Runtime.CompilerServices;
using Tavrin.Hosting;
using Tavrin.Watch;

namespace EmbedHost;

/// <summary>
/// --watch: the view plays a content folder as it changes. The watcher's types are touched only in here, so
/// without --watch its assembly (and the package builder's) never loads.
/// </summary>
internal static class Watching
{
    /// <summary>The watcher, after its first build of <paramref name="content"/>; null with the reason when that fails.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IDisposable? Start(string content, string assemblies, string cache, out string? problem)
        => ContentWatcher.Start(new WatchOptions(content, assemblies, cache), out problem);

    /// <summary>The view's options with the watcher in them, for each start of the view.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static TavrinViewOptions With(TavrinViewOptions view, IDisposable watcher) => view.WithWatch((ContentWatcher)watcher);
}
