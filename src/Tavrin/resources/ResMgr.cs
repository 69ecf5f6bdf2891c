using System.Collections;
using System.Text.Json;
using Tavrin.Engine;
using Tavrin.Engine.Json;

namespace Tavrin;

/// <summary>
/// The resource manager: turns the host's "loadScene" into the start-up sequence, and is the facade
/// through which game logic loads assets, pooled instances and scenes.
/// </summary>
public class ResMgr
{
    private const string NotJsonText = "check your loadScene message not json: ";

    private TavrinAddressable? addressable;

    /// <summary>Root directory of the package's built-in files; set by the load-scene message.</summary>
    public string resParentPath = string.Empty;

    /// <summary>
    /// The root used when "loadScene" names no scene path; null is the persistent data directory. An app that
    /// plays a package from elsewhere for one run sets it before the first frame.
    /// </summary>
    public static string? DefaultPackageRoot { get; set; }

    public void Init()
    {
        Log.I("TavrinGame ResMgr Init");
        addressable = new TavrinAddressable();
    }

    public void Clear()
    {
        Log.I("TavrinGame ResMgr Clear");
        addressable!.Clear();
        addressable = null;
    }

    /// <summary>Handles the first "loadScene" body: reads the asset root and starts the start-up routine.</summary>
    public void HandleLoadSceneMsg(string? msg)
    {
        Log.I(msg);
        LoadSceneData? data;
        try
        {
            data = msg is null ? null : JsonMapper.ToObject<LoadSceneData>(msg);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            data = null;
        }

        if (data is null)
        {
            TavrinGame.message?.androidMgr?.OnError(NotJsonText + msg);
            Log.I(NotJsonText, msg);
            return;
        }

        var scenePath = data.sceneInfo?.scenePath;
        if (string.IsNullOrEmpty(scenePath))
        {
            Log.I("scene_path == null");
            resParentPath = DefaultPackageRoot ?? Application.PersistentDataPath;
        }
        else
        {
            resParentPath = scenePath;
        }

        // The host may deliver on its own thread; routines start on the main thread.
        if (ConsoleLog.IsMainThread)
        {
            StartInit();
        }
        else
        {
            FramePump.Instance().Enqueue(StartInit);
        }
    }

    public void LoadAsset(string path, Action<EngineObject?> onComplete, bool isAsync)
        => Addressable.LoadAsset(path, onComplete, isAsync);

    public void ReleaseAsset(string path) => Addressable.ReleaseAsset(path);

    public void InstantiateGo(string path, Action<Transform> onComplete, Transform? parent, bool isAsync)
        => Addressable.InstantiateGo(path, onComplete, parent, isAsync);

    public void ReleaseGo(string path, Transform? trans, bool Immediate) => Addressable.ReleaseGo(path, trans, Immediate);

    public void LoadScene(string path, Action<float> progress_cb, int mode) => Addressable.LoadScene(path, progress_cb, mode);

    public void LoadScene(string path, Action<float> progress_cb) => Addressable.LoadScene(path, progress_cb, 0);

    /// <summary>Runs the game's last scene load again, with its progress callback; false when there is none to run now.</summary>
    public bool LoadSceneAgain() => addressable?.LoadSceneAgain() ?? false;

    public void UnloadScene(string path) => Addressable.UnloadScene(path);

    private TavrinAddressable Addressable => addressable ?? throw new InvalidOperationException("the resource manager is not initialised");

    private void StartInit()
    {
        var chain = new StartUpChain();
        TavrinGame.StartUp = chain;
        chain.Started(TavrinGame.CoroutineDrive!.StartRoutine(InitBundraAndExeHotUpdate(chain)));
    }

    private IEnumerator InitBundraAndExeHotUpdate(StartUpChain chain)
    {
        yield return Addressable.Init();
        TavrinGame.scriptHotUpdate!.ExeHotUpdate();
        // The loader returns early, without calling the entry, while the game assemblies are not all loaded.
        if (Rivlet.HasLoadedDll)
        {
            chain.EntryReturned();
        }
    }

    /// <summary>The "loadScene" body.</summary>
    public class LoadSceneData
    {
        public SceneInfo? sceneInfo;
    }

    /// <summary>The scene description of a "loadScene" body.</summary>
    public class SceneInfo
    {
        public string? scenePath;
    }
}
