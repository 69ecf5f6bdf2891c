using System.Collections;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Scenes;

namespace Tavrin;

/// <summary>
/// The module's one asset package: one load handle per path shared by every caller, the instance
/// pool of template copies, and one scene load at a time. Main thread.
/// </summary>
public class TavrinAddressable
{
    public const string PackageName = "DefaultPackage";
    private const int ScenePriority = 100;

    public Dictionary<string, AssetHandle>? AssetOperationHandles;
    public AssetPackage? package;
    public Dictionary<string, Stack<Transform>>? goPool;
    public Routine? coroutine;

    /// <summary>Sets up the package and waits for its initialisation; run as a routine.</summary>
    public IEnumerator Init()
    {
        AssetOperationHandles = new Dictionary<string, AssetHandle>(50);
        AssetManager.Initialize();
        package = AssetManager.CreatePackage(PackageName);
        AssetManager.SetDefaultPackage(package);
        yield return InitializeBundraByBuiltinAsset();
    }

    public void LoadAsset<T>(string path, Action<T?> onComplete, bool isAsync)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var handles = AssetOperationHandles ?? throw new InvalidOperationException("the asset package is not initialised");
        if (handles.TryGetValue(path, out var existing))
        {
            if (existing.IsDone)
            {
                onComplete(existing.Asset as T);
            }
            else
            {
                existing.Completed += h => onComplete(h.Asset as T);
            }

            return;
        }

        var handle = AssetManager.DefaultPackage.LoadAssetAsync(path, typeof(T));
        if (isAsync)
        {
            handle.Completed += h => onComplete(h.Asset as T);
            handles[path] = handle;
            return;
        }

        // The handle is entered even when the callback throws, so a failed load stays cached for the path.
        try
        {
            handle.WaitForCompletion();
            onComplete(handle.Asset as T);
        }
        finally
        {
            handles[path] = handle;
        }
    }

    public void ReleaseAsset(string path)
    {
        if (AssetOperationHandles is not null && AssetOperationHandles.Remove(path, out var handle))
        {
            handle.Release();
            return;
        }

        Log.W("ReleaseAsset AsyncOperationHandles not found " + path);
    }

    public void Clear()
    {
        if (coroutine is not null)
        {
            TavrinGame.CoroutineDrive?.StopRoutine(coroutine);
            coroutine = null;
        }

        package?.ForceUnloadAllAssets();
        AssetOperationHandles?.Clear();
        AssetOperationHandles = null;
        AssetManager.Destroy();
    }

    public void InstantiateGo(string path, Action<Transform> onComplete, Transform? parent, bool isAsync)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var stack = GetGoStack(path);
        if (stack is { Count: > 0 })
        {
            onComplete(stack.Pop());
            return;
        }

        LoadAsset<SceneTemplate>(path, template =>
        {
            var copy = (template ?? throw new InvalidOperationException("template '" + path + "' did not load")).Instantiate(parent);
            onComplete(copy.Transform);
        }, isAsync);
    }

    public void ReleaseGo(string path, Transform? trans, bool Immediate)
    {
        if (trans is null || !trans)
        {
            ReleaseAsset(path);
            return;
        }

        if (!Immediate)
        {
            trans.SceneObject.SetActive(false);
            var stack = GetGoStack(path);
            if (stack is null)
            {
                stack = new Stack<Transform>();
                goPool![path] = stack;
            }

            stack.Push(trans);
            return;
        }

        EngineObject.Destroy(trans.SceneObject);
        ReleaseAsset(path);
    }

    private (string Path, Action<float> Progress, int Mode)? lastSceneLoad;

    /// <summary>Runs the last scene load again, with its progress callback; false when none ran or one is running.</summary>
    public bool LoadSceneAgain()
    {
        if (lastSceneLoad is not { } last || coroutine is not null)
        {
            return false;
        }

        LoadScene(last.Path, last.Progress, last.Mode);
        return true;
    }

    public void LoadScene(string path, Action<float> progress_cb, int mode)
    {
        ArgumentNullException.ThrowIfNull(progress_cb);
        if (coroutine is not null)
        {
            Log.W("in load scene");
            return;
        }

        lastSceneLoad = (path, progress_cb, mode);

        if (goPool is not null)
        {
            foreach (var stack in goPool.Values)
            {
                while (stack.Count > 0)
                {
                    var parked = stack.Pop();
                    if (parked)
                    {
                        EngineObject.Destroy(parked.SceneObject);
                    }
                }
            }

            goPool.Clear();
            goPool = null;
        }

        var drive = TavrinGame.CoroutineDrive ?? throw new InvalidOperationException("the game hub has no routine host");
        var routine = drive.StartRoutine(StartLoadScene(path, progress_cb, mode));

        // A load that ended in its first step has already cleared the mark.
        coroutine = routine.IsDone ? null : routine;
    }

    public void UnloadScene(string path) => throw new NotImplementedException("UnloadScene is not implemented: " + path);

    private Stack<Transform>? GetGoStack(string path)
    {
        goPool ??= [];
        return goPool.GetValueOrDefault(path);
    }

    private IEnumerator StartLoadScene(string path, Action<float> progress_cb, int mode)
    {
        // However the load ends, a progress callback that throws included, the next LoadScene is allowed.
        try
        {
            var handle = AssetManager.DefaultPackage.LoadSceneAsync(path, (LoadSceneMode)mode, suspendLoad: false, priority: ScenePriority);
            if (handle.Status == OperationStatus.Failed)
            {
                Log.E("scene load error: " + handle.LastError);
                yield break;
            }

            while (!handle.IsDone)
            {
                progress_cb(handle.Progress);
                yield return null;
            }

            progress_cb(1f);
        }
        finally
        {
            coroutine = null;
        }
    }

    private IEnumerator InitializeBundraByBuiltinAsset()
    {
        Log.I("InitializeBundraByBuiltinAsset OfflinePlayModeParameters");
        var parameters = new OfflinePlayModeParameters
        {
            BuiltinRootDirectory = OfflinePlayModeParameters.ArchiveScheme + TavrinGame.resMgr!.resParentPath,
        };
        yield return package!.InitializeAsync(parameters);
    }
}
