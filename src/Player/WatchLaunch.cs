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
    /// The watcher, with the package root to play and <paramref name="betweenFrames"/> to call after each
    /// frame; null (the reason written) when the first build fails.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IDisposable? Start(PlayerOptions options, string cacheDirectory, out string? packageRoot, out Action<double, double>? betweenFrames)
    {
        var watcher = ContentWatcher.Start(new WatchOptions(options.Watch!, options.Assemblies ?? BundledAssemblies, cacheDirectory), out var error);
        if (watcher is null)
        {
            Console.Error.WriteLine("tavrin-player: " + error);
            packageRoot = null;
            betweenFrames = null;
            return null;
        }

        packageRoot = watcher.PackageRoot;
        betweenFrames = (_, _) => watcher.BetweenFrames();
        return watcher;
    }
}
