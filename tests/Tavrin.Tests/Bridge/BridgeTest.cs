using Tavrin.Engine;
using Tavrin.Engine.Interop;
using Tavrin.Engine.Interop.InProcess;

namespace Tavrin.Tests.Bridge;

/// <summary>Starts the module the way the player does, with a chosen Java backend, and tears it down after.</summary>
public abstract class BridgeTest : EngineTest
{
    private readonly string cacheDir = Directory.CreateTempSubdirectory("tavrin-bridge-").FullName;

    protected BridgeTest()
    {
        Application.TemporaryCachePath = cacheDir;
        Application.PersistentDataPath = Path.Combine(cacheDir, "data");
    }

    /// <summary>Messages that reached game logic, in arrival order, as "key=body".</summary>
    protected List<string> Received { get; } = [];

    protected static Message Hub => TavrinGame.message ?? throw new InvalidOperationException("the hub is not running");

    internal static RecordingHost UseRecordingHost(RecordingHost? host = null)
    {
        host ??= new RecordingHost();
        var backend = new InProcessJavaBackend();
        backend.Register(host);
        JavaVm.Use(backend);
        return host;
    }

    /// <summary>Puts the launch component in the first scene; its first activation runs with the next frame.</summary>
    protected static void AddLaunch()
    {
        new SceneObject("GameLaunch").AddComponent<GameLaunch>();
        new SceneObject("gate under test").AddComponent<GateOnly>();
    }

    /// <summary>
    /// Starts right after the launch component and takes the resource manager off "loadScene", so these
    /// tests see the gate alone; the whole start-up road has tests of its own.
    /// </summary>
    private sealed class GateOnly : ScriptComponent
    {
        protected override void Start()
        {
            if (TavrinGame.message is { } message && TavrinGame.resMgr is { } resMgr)
            {
                message.OnHandlerLoadSceneMessage -= resMgr.HandleLoadSceneMsg;
            }
        }
    }

    /// <summary>Starts the module and runs the first frame; returns with the hub waiting for a scene.</summary>
    protected static void Launch()
    {
        AddLaunch();
        RunFrames(1);
    }

    protected void ListenAsGame() => Hub.OnReceiveNativeMessage += (key, body) => Received.Add(key + "=" + body);

    /// <summary>Accepts "loadScene" with a handler that records its body, moving the hub to Loading.</summary>
    protected List<string?> AcceptLoadScene(Action<string, string?> send)
    {
        var bodies = new List<string?>();
        Hub.OnHandlerLoadSceneMessage += bodies.Add;
        send("loadScene", "{\"sceneInfo\":{}}");
        return bodies;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
        {
            try
            {
                Directory.Delete(cacheDir, recursive: true);
            }
            catch (IOException)
            {
                // A log file still open elsewhere only leaves a temp folder behind.
            }
        }
    }
}
