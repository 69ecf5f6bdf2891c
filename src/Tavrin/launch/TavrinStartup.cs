using Tavrin.Engine;
using Tavrin.Engine.Json;
using Tavrin.Engine.Startup;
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
    /// Returns every static of the module to its start-up state: the hub's services, callback lists, file log,
    /// bridge, pools and pump go. Run before the engine's reset (<c>EngineStartup.ResetForTests</c>), then
    /// <see cref="Start"/> again. For tests and benchmarks.
    /// </summary>
    internal static void ResetForTests()
    {
        TavrinGame.message?.Clear();
        TavrinGame.message = null;
        AndroidMgr.instance.Clear();
        TavrinGame.EnableLog(false);
        TavrinGame.resMgr = null;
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
        foreach (var subsystem in Subsystems)
        {
            subsystem.Reset();
        }
    }
}
