using Tavrin.Engine.Assets;
using Tavrin.Engine.Interop;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Startup;

/// <summary>
/// The one place where the engine's subsystems are registered: the player, tests and benchmarks all start
/// the engine through <see cref="Start"/>, so a package reads the same content whether or not a window exists.
/// Main thread.
/// </summary>
public static class EngineStartup
{
    // One line per subsystem, in the order they register.
    private static readonly IEngineSubsystem[] Subsystems =
    [
        InputSubsystem.Instance,
        RenderingSubsystem.Instance,
        PhysicsSubsystem.Instance,
        UiSubsystem.Instance,
    ];

    /// <summary>Makes the calling thread the main thread and registers every subsystem. Repeatable.</summary>
    public static void Start()
    {
        EngineLoop.Initialize();
        foreach (var subsystem in Subsystems)
        {
            subsystem.Register();
        }
    }

    /// <summary>
    /// Returns every engine static to its start-up state: packages end, every object is destroyed, frame hooks,
    /// input, log handlers, global shader state and code, hot-update records and the Java backend go; <see cref="Start"/> follows.
    /// For tests and benchmarks.
    /// </summary>
    internal static void ResetForTests()
    {
        AssetManager.Destroy();
        EngineLoop.ResetForTests();
        ConsoleLog.ResetHandlers();
        JavaVm.Use(NoJavaBackend.Instance);
        PendingJavaException.Clear();
        HotUpdate.HotUpdateRuntime.ResetSupplementsForTests();
        HotUpdate.HotUpdateRuntime.UnloadGame();
        foreach (var subsystem in Subsystems)
        {
            subsystem.Reset();
        }
    }
}
