using Tavrin.Engine;
using Tavrin.Engine.Json;
using Tavrin.Engine.Startup;
using Sorn;
using Vask.Renderer;

namespace Tavrin;

/// <summary>
/// Starts the engine with every subsystem the module's scenes use: the engine's own (see
/// <see cref="EngineStartup"/>) and the module's. The player, tests and benchmarks start through here. Main thread.
/// </summary>
public static class TavrinStartup
{
    // The module's subsystems, one line each, registered after the engine's.
    private static readonly IEngineSubsystem[] Subsystems = [new LightingSubsystem()];

    public static void Start()
    {
        EngineReset.Register(ResetModule);
        EngineStartup.Start();
        foreach (var subsystem in Subsystems)
        {
            subsystem.Register();
        }
    }

    /// <summary>
    /// Starts warming up, on two background threads, the libraries that the first frames use once each (the
    /// file log's logger on one; the JSON mapper, hashing and assembly images on the other), so that the main
    /// thread finds them ready. Call first thing at start-up; it touches no state of the engine or the module.
    /// Any thread.
    /// </summary>
    public static void WarmUpInBackground()
    {
        StartWarmUp("Tavrin warm-up: log", static () =>
        {
            EngineWarmUp.Try(TavrinLog.WarmUp);
            // The package reads run on the thread pool; its first use is slow to set up.
            EngineWarmUp.Try(static () => Task.Run(static () => { }).Wait());
        });
        StartWarmUp("Tavrin warm-up: content", static () =>
        {
            EngineWarmUp.Run();
            EngineWarmUp.Try(static () => JsonMapper.ToObject<ResMgr.LoadSceneData>("{\"sceneInfo\":{\"scenePath\":\"p\"}}"));
        });
    }

    private static void StartWarmUp(string name, ThreadStart work)
        => new Thread(work) { IsBackground = true, Name = name }.Start();

    /// <summary>
    /// The one reset: every static of the engine and of the module back to its start state (see
    /// <see cref="EngineReset"/>); <see cref="Start"/> follows. Main thread.
    /// </summary>
    public static void Reset()
    {
        EngineReset.Register(ResetModule);
        EngineReset.All();
    }

    // The module's statics, before the engine's: the hub's services, callback lists, file log, console,
    // bridge, pools and pump go. The pump's queue and the bridge's singleton are emptied, not replaced.
    private static void ResetModule()
    {
        TavrinGame.message?.Clear();
        TavrinGame.message = null;
        AndroidMgr.instance.Clear();
        TavrinGame.EnableLog(false);
        TavrinGame.resMgr = null;
        ResMgr.DefaultPackageRoot = null;
        TavrinGame.StartUp = null;
        TavrinGame.scriptHotUpdate = null;
        TavrinGame.Root = null;
        TavrinGame.CoroutineDrive = null;
        TavrinGame.OnUpdateEvent = null;
        TavrinGame.OnFixedUpdateEvent = null;
        TavrinGame.OnLateUpdateEvent = null;
        TavrinGame.OnApplicationPauseEvent = null;
        TavrinGame.OnApplicationFocusEvent = null;
        PoolCreator.m_ClassPoolDic.Clear();
        FramePump.ResetForTests();
        Rivlet.HasLoadedDll = false;
        UILog.Instance = null;
        FurRenderFeature.instance = null;
        SornDrive.Reset();
        foreach (var subsystem in Subsystems)
        {
            subsystem.Reset();
        }
    }
}
