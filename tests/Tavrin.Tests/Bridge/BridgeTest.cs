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
    protected static void AddLaunch() => new SceneObject("GameLaunch").AddComponent<GameLaunch>();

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
        if (disposing)
        {
            TavrinGame.message?.Clear();
            TavrinGame.message = null;
            AndroidMgr.instance.Clear();
            TavrinGame.EnableLog(false);
            TavrinGame.Root = null;
            TavrinGame.CoroutineDrive = null;
            TavrinGame.OnUpdateEvent = null;
            JavaVm.Use(NoJavaBackend.Instance);
        }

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
