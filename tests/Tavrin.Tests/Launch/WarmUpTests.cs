/*
 * Runs the engine and log warm-up on a separate thread, then checks that no log entry, root
 * object, cache file or open file log remains.
 */
using Tavrin.Engine;
using Tavrin.Engine.Startup;
using Xunit;

namespace Tavrin.Tests.Launch;

public class WarmUpTests : EngineTest
{
    private readonly string cache = Directory.CreateTempSubdirectory("tavrin-warm-").FullName;

    [Fact]
    public void Warming_up_leaves_no_trace_in_the_engine_the_log_or_the_cache_folder()
    {
        Application.TemporaryCachePath = cache;
        var thread = new Thread(() =>
        {
            EngineWarmUp.Run();
            TavrinLog.WarmUp();
        });
        thread.Start();
        // The assertions must wait for Join, or they could look at a warm-up still in progress.
        thread.Join();

        Assert.Empty(Logs);
        var roots = new List<SceneObject>();
        SceneManager.CollectRoots(roots);
        Assert.Empty(roots);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache));
        Assert.False(TavrinGame.FileLogOpen);
    }

    protected override void Dispose(bool disposing)
    {
        // Base teardown runs first, while the folder given to the engine still exists.
        base.Dispose(disposing);
        Directory.Delete(cache, recursive: true);
    }
}
