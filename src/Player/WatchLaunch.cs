using System.Runtime.CompilerServices;
using Tavrin.Watch;

namespace Tavrin.Player;

/// <summary>
/// Starts the content watcher of --watch. Its types (and the package builder's) are touched only in here,
/// so a run without --watch loads none of their assemblies.
/// </summary>
internal static class WatchLaunch
{
    /// <summary>The bundled demo's game assemblies, beside the player.</summary>
    public static string BundledAssemblies => Path.Combine(AppContext.BaseDirectory, "demo", "assemblies");

    /// <summary>
    /// The watcher, with the package root to play, <paramref name="betweenFrames"/> to call after each frame,
    /// <paramref name="beforeFrame"/> just before each, and <paramref name="ready"/>, set when a change is ready
    /// (a loop waiting for its next frame may start it at once); null (the reason written) when the first build fails.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IDisposable? Start(PlayerOptions options, string cacheDirectory, out string? packageRoot, out Action<double, double>? betweenFrames, out Action? beforeFrame, out WaitHandle? ready)
    {
        var watcher = ContentWatcher.Start(new WatchOptions(options.Watch!, options.Assemblies ?? BundledAssemblies, cacheDirectory) { RendererConfiguration = options.Renderer }, out var error);
        if (watcher is null)
        {
            Console.Error.WriteLine("tavrin-player: " + error);
            packageRoot = null;
            betweenFrames = null;
            beforeFrame = null;
            ready = null;
            return null;
        }

        packageRoot = watcher.PackageRoot;
        betweenFrames = (_, _) => watcher.AfterFrame();
        beforeFrame = watcher.BeforeFrame;
        ready = watcher.Ready;
        return watcher;
    }
}
