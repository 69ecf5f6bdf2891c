using Tavrin.Engine;

namespace Tavrin;

/// <summary>
/// The static game hub: the long-lived services from <see cref="Init"/> to <see cref="Clear"/>, and the
/// per-frame callback lists that game logic subscribes to. Main thread only.
/// </summary>
public static class TavrinGame
{
    public static Transform? Root;

    /// <summary>The component the module runs its routines on: the launch component.</summary>
    public static ScriptComponent? CoroutineDrive;

    public static ResMgr? resMgr;

    /// <summary>The message hub: the way host messages come in and go out.</summary>
    public static Message? message;

    public static IScriptHotUpdate? scriptHotUpdate;

    private static TavrinLog? tavrinLog;

    /// <summary>Raised each frame with the frame's delta time in seconds.</summary>
    public static Action<float>? OnUpdateEvent;

    /// <summary>Raised each fixed step with the fixed-step clock (the time the step began), not the step length.</summary>
    public static Action<float>? OnFixedUpdateEvent;

    /// <summary>Raised each frame after all per-frame updates, with the frame's delta time.</summary>
    public static Action<float>? OnLateUpdateEvent;

    public static Action<bool>? OnApplicationPauseEvent;

    public static Action<bool>? OnApplicationFocusEvent;

    internal static void Init(Transform root, ScriptComponent coroutineDrive)
    {
        EnableLog(true);
        Root = root;
        CoroutineDrive = coroutineDrive;
        resMgr = new ResMgr();
        resMgr.Init();
        message = new Message();
        message.OnHandlerLoadSceneMessage += resMgr.HandleLoadSceneMsg;
        scriptHotUpdate = new Rivlet();
        // Last: the bridge's finish routine runs on CoroutineDrive and may feed "loadScene" to the handler above.
        message.StartRegisterNative();
        OnUpdateEvent += OnUpdate;
    }

    /// <summary>Tears the services down and tells the host the scene is unloaded. Requires a preceding Init.</summary>
    public static void Clear()
    {
        OnUpdateEvent -= OnUpdate;
        scriptHotUpdate!.Release();
        scriptHotUpdate = null;
        resMgr!.Clear();
        resMgr = null;
        Root = null;
        CoroutineDrive!.StopAllRoutines();
        CoroutineDrive = null;
        GC.Collect();
        message!.androidMgr?.ToNativeMsg("unloadSceneResp", "{}");
        message.Clear();
        message = null;
        if (tavrinLog is not null)
        {
            tavrinLog.Clear();
            tavrinLog = null;
        }
    }

    /// <summary>Switches the hourly file log on (closing and reopening it when already on) or off.</summary>
    public static void EnableLog(bool enable)
    {
        if (enable)
        {
            tavrinLog?.Clear();
            tavrinLog = new TavrinLog();
            return;
        }

        if (tavrinLog is not null)
        {
            tavrinLog.Clear();
            tavrinLog = null;
        }
    }

    internal static bool FileLogOpen => tavrinLog is not null;

    /// <summary>The start-up chain of the latest "loadScene", or null before one; it outlives <see cref="Clear"/>.</summary>
    internal static StartUpChain? StartUp;

    /// <summary>True from the first "loadScene" until the game entry has run or the start-up has failed.</summary>
    internal static bool StartingUp => StartUp is { Running: true };

    private static void OnUpdate(float dt)
    {
    }
}
