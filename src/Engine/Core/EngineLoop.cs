namespace Tavrin.Engine;

/// <summary>
/// One frame, in this order, all on the main thread:
/// 1. window and input events (delivered by the host through <see cref="NotifyFocus"/> and friends before the frame,
/// and the queued keyboard and pointer input, which the input's frame-start hook applies here);
/// 2. fixed steps until the fixed clock catches up: fixed updates, then fixed-step hooks (physics triggers);
/// 3. starts of components not yet started, then updates, then routines resumed for the next frame;
/// 4. late updates;
/// 5. package hooks (asynchronous asset completions);
/// 6. rendering, through <see cref="Renderer"/>;
/// 7. routines waiting for the end of the frame, then end-of-frame hooks (present);
/// 8. deferred destruction.
/// </summary>
public static class EngineLoop
{
    private static readonly List<IFrameHook> FrameStartHooks = [];
    private static readonly List<IFixedStepHook> FixedStepHooks = [];
    private static readonly List<IFrameHook> PackageHooks = [];
    private static readonly List<IFrameHook> EndOfFrameHooks = [];

    /// <summary>Renders the cameras in step 6; none renders nothing.</summary>
    public static IFrameRenderer? Renderer { get; set; }

    /// <summary>The frame being run, or the last one run.</summary>
    public static int CurrentFrame => Time.FrameCount;

    /// <summary>Makes the calling thread the main thread and marks the app as playing.</summary>
    public static void Initialize()
    {
        ConsoleLog.SetMainThread();
        Application.IsPlaying = true;
    }

    /// <summary>
    /// True when a frame run now would make progress: resume a routine or finish a package initialisation or
    /// load. A host that paces its frames may run the next one early when this holds. Main thread.
    /// </summary>
    public static bool HasWorkReady => World.Routines.HasReady() || AnyWorkReady(PackageHooks);

    public static void RunFrame(float deltaSeconds)
    {
        ConsoleLog.SetMainThread();
        Time.BeginFrame(deltaSeconds);
        RunHooks(FrameStartHooks);

        while (Time.TryBeginFixedStep())
        {
            World.Scripts.RunFixedUpdates();
            foreach (var hook in FixedStepHooks)
            {
                try
                {
                    hook.OnFixedStep();
                }
                catch (Exception ex)
                {
                    ConsoleLog.LogException(ex);
                }
            }
        }

        Time.EndFixedSteps();

        World.Scripts.RunStarts();
        World.Scripts.RunUpdates();
        World.Routines.ResumeFrame();

        World.Scripts.RunLateUpdates();

        RunHooks(PackageHooks);
        try
        {
            Renderer?.RenderFrame();
        }
        catch (Exception ex)
        {
            ConsoleLog.LogException(ex);
        }

        World.Routines.ResumeEndOfFrame();
        RunHooks(EndOfFrameHooks);

        World.ProcessDestroyQueue();
    }

    public static void NotifyFocus(bool hasFocus)
    {
        Application.IsFocused = hasFocus;
        World.Scripts.Broadcast(ScriptRunner.Notification.Focus, hasFocus);
    }

    public static void NotifyPause(bool paused)
    {
        Application.IsPaused = paused;
        World.Scripts.Broadcast(ScriptRunner.Notification.Pause, paused);
    }

    /// <summary>Tells every behaviour that the app is about to quit.</summary>
    public static void NotifyQuit() => World.Scripts.Broadcast(ScriptRunner.Notification.Quit, false);

    public static void AddFrameStartHook(IFrameHook hook) => AddOnce(FrameStartHooks, hook);

    public static void RemoveFrameStartHook(IFrameHook hook) => FrameStartHooks.Remove(hook);

    public static void AddFixedStepHook(IFixedStepHook hook) => AddOnce(FixedStepHooks, hook);

    public static void RemoveFixedStepHook(IFixedStepHook hook) => FixedStepHooks.Remove(hook);

    public static void AddPackageHook(IFrameHook hook) => AddOnce(PackageHooks, hook);

    public static void RemovePackageHook(IFrameHook hook) => PackageHooks.Remove(hook);

    public static void AddEndOfFrameHook(IFrameHook hook) => AddOnce(EndOfFrameHooks, hook);

    public static void RemoveEndOfFrameHook(IFrameHook hook) => EndOfFrameHooks.Remove(hook);

    /// <summary>Destroys every object and returns the engine to its first-frame state; for tests.</summary>
    internal static void ResetForTests()
    {
        var roots = new List<SceneObject>();
        SceneManager.CollectRoots(roots);
        foreach (var root in roots)
        {
            World.DestroyNow(root);
        }

        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        Application.Reset();
        FrameStartHooks.Clear();
        FixedStepHooks.Clear();
        PackageHooks.Clear();
        EndOfFrameHooks.Clear();
        Renderer = null;
        Initialize();
    }

    // A failing subsystem step is logged; the rest of the frame, destruction included, still runs.
    private static void RunHooks(List<IFrameHook> hooks)
    {
        foreach (var hook in hooks)
        {
            try
            {
                hook.OnFrameStep();
            }
            catch (Exception ex)
            {
                ConsoleLog.LogException(ex);
            }
        }
    }

    private static bool AnyWorkReady(List<IFrameHook> hooks)
    {
        foreach (var hook in hooks)
        {
            if (hook.HasWorkReady)
            {
                return true;
            }
        }

        return false;
    }

    private static void AddOnce<T>(List<T> list, T hook)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!list.Contains(hook))
        {
            list.Add(hook);
        }
    }
}
