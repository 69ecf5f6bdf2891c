using Tavrin.Engine;
using Tavrin.Engine.Interop;
using Tavrin.Tests.Assets;
using Tavrin.Tests.Bridge;

namespace Tavrin.Tests.Resources;

/// <summary>A running launch component (so the hub is initialised) over a temporary cache and data folder.</summary>
public abstract class HubTest : EngineTest
{
    readonly string _temp = Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"));

    protected HubTest()
    {
        Application.TemporaryCachePath = Path.Combine(_temp, "cache");
        Application.PersistentDataPath = Path.Combine(_temp, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        // An attached host: the hub waits for the host's "loadScene" instead of feeding itself one.
        Host = BridgeTest.UseRecordingHost();
        Launch = new SceneObject("GameLaunch").AddComponent<GameLaunch>();
        EngineLoop.RunFrame(1f / 60f);
    }

    protected GameLaunch Launch { get; }

    internal RecordingHost Host { get; }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }

    protected static void RunUntil(Func<bool> condition) => TestPackage.RunUntil(condition);
}
