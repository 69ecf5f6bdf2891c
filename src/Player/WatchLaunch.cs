using System.Runtime.CompilerServices;
using Tavrin.Hosting;
using Tavrin.Watch;

namespace Tavrin.Player;

/// <summary>
/// Starts the content watcher of --watch, and the code watcher of --watch-code. Their types (and the package
/// builder's) are touched only in here, so a run without --watch loads none of their assemblies.
/// </summary>
internal static class WatchLaunch
{
    /// <summary>The bundled demo's game assemblies, beside the player.</summary>
    public static string BundledAssemblies => Path.Combine(AppContext.BaseDirectory, "demo", "assemblies");

    /// <summary>
    /// The watchers, with the package root to play, <paramref name="addToView"/> to give the view's options the
    /// content watcher (it swaps a ready change in just before a frame), <paramref name="betweenFrames"/> to
    /// call after each frame (the code watcher's; null without --watch-code) and <paramref name="ready"/>, set
    /// when a change is ready (a loop waiting for its next frame may start it at once); null (the reason
    /// written) when the first build fails. A code reload starts the module again through <paramref name="restart"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IDisposable? Start(PlayerOptions options, string cacheDirectory, CodeReloadHooks restart, out string? packageRoot, out Func<TavrinViewOptions, TavrinViewOptions>? addToView, out Action<double, double>? betweenFrames, out WaitHandle? ready)
    {
        var content = new WatchOptions(options.Watch!, options.Assemblies ?? BundledAssemblies, cacheDirectory) { RendererConfiguration = options.Renderer };
        var watcher = ContentWatcher.Start(content, out var error);
        if (watcher is null)
        {
            Console.Error.WriteLine("tavrin-player: " + error);
            packageRoot = null;
            addToView = null;
            betweenFrames = null;
            ready = null;
            return null;
        }

        packageRoot = watcher.PackageRoot;
        addToView = view => view.WithWatch(watcher);
        ready = watcher.Ready;
        if (options.WatchCode is not { } projects)
        {
            betweenFrames = null;
            return watcher;
        }

        var code = CodeWatcher.Start(new CodeWatchOptions(projects, content)
        {
            Restart = restart.Restart,
            StartUp = restart.StartUp,
            PlayedRoot = restart.PlayedRoot,
        }, watcher);
        betweenFrames = (_, _) => code.BetweenFrames();
        return new Both(code, watcher);
    }

    // The code watcher goes first: a build it runs must not outlive the content watcher's folder.
    private sealed class Both(IDisposable code, IDisposable content) : IDisposable
    {
        public void Dispose()
        {
            code.Dispose();
            content.Dispose();
        }
    }
}
