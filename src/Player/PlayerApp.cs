using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Engine.Rendering.OpenGL;
using Tavrin.Player.Hosts;

namespace Tavrin.Player;

/// <summary>Opens the window, builds the first scene with the launch component, and runs the frame loop.</summary>
internal sealed class PlayerApp(PlayerOptions options) : IWindowEvents
{
    // Headless frames are paced like a 60 Hz display so timed work (routines, host lines) sees real time pass.
    private const double HeadlessFrameSeconds = 1.0 / 60.0;

    private static readonly TimeSpan StartUpPoll = TimeSpan.FromMilliseconds(0.25);

    // A failure during the run: an output that could not be written, a device that could not start, a game that did not start.
    private const int RunFailure = 1;

    // Recorded runs step this much per frame unless --fixed-delta says otherwise.
    private const float SessionFrameSeconds = 1f / 60f;

    private HostSession? session;
    private FrameTimeLog? frameTimes;
    private Action<double, double>? betweenFrames;
    private IDisposable? watching;
    private Action<double, double>? watchBetweenFrames;

    public int Run()
    {
        TavrinStartup.WarmUpInBackground();
        if (!ConfigureApplication())
        {
            return CommandLine.UsageError;
        }

        // The bundled package is checked, and installed when needed, while the window and its device start:
        // nothing reads it before the first frame. Every way out waits for it, so no copy is left half made.
        // A run on a package of its own (--package, --watch) installs nothing.
        var install = options.Package is null && options.Watch is null ? new PackageCheck(Application.PersistentDataPath) : null;
        try
        {
            return Play(install);
        }
        finally
        {
            install?.Wait();
        }
    }

    private int Play(PackageCheck? install)
    {
        using var sessionScope = session;
        using var watchScope = watching;
        using var frameTimesScope = frameTimes = options.FrameTimes is null ? null : new FrameTimeLog(options.FrameTimes);

        GameWindow window;
        try
        {
            window = GameWindow.Open("Tavrin", options.Width, options.Height, options.Headless);
        }
        catch (WindowStartException ex)
        {
            var hint = ex.NoVideoDevice && !options.Headless ? "; without a display, run with --headless, for example --headless --frames 120 --screenshot shot.png" : string.Empty;
            Console.Error.WriteLine("tavrin-player: " + ex.Message + hint);
            return RunFailure;
        }

        // Ctrl+C and SIGTERM end the loop like closing the window, so the quit notification still runs.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        using (window)
        {
            if (RunChecks.SizeProblem(options, window.MaxDrawableSize, window.DrawableSize.Width, window.DrawableSize.Height) is { } tooLarge)
            {
                Console.Error.WriteLine("tavrin-player: " + tooLarge);
                return CommandLine.UsageError;
            }

            TavrinStartup.Start();
            using var renderer = new PlayerRenderer(window, options);
            EngineLoop.AddEndOfFrameHook(new PresentHook(window));
            using var inspector = options.Inspect is { } port ? InspectorLaunch.Start(port, session is not null, out betweenFrames) : null;
            if (options.Inspect is not null && inspector is null)
            {
                return RunFailure;
            }

            betweenFrames += watchBetweenFrames;
            PlayerHost host;
            try
            {
                host = PlayerHost.Start(options.Host, options.HostLineLimit, session);
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine("tavrin-player: " + ex.Message);
                return RunFailure;
            }

            install?.Wait();
            // A watched package is the run's own build: never marked for repair.
            if (watching is null)
            {
                AssetManager.PackageFileDamaged += MarkForRepair;
            }

            BuildFirstScene();
            var frames = RunLoop(window);
            // What the module says to the host on quit belongs to the last frame run.
            session?.EndFrames(frames);
            host.Finish();
            EngineLoop.NotifyQuit();
            AssetManager.PackageFileDamaged -= MarkForRepair;
            var sessionResult = session?.Finish(frames) ?? 0;
            if (renderer.OutputError is { } failed)
            {
                Console.Error.WriteLine("tavrin-player: " + failed);
                return RunFailure;
            }

            if (frameTimes?.Error is { } timesFailed)
            {
                Console.Error.WriteLine("tavrin-player: --frame-times '" + options.FrameTimes + "' could not be written: " + timesFailed);
                return RunFailure;
            }

            if (sessionResult != 0)
            {
                return sessionResult;
            }

            // The module logs a failed start and runs on; a script still has to learn that the game never started.
            if (TavrinGame.StartUp is { Failed: true } startUp)
            {
                Console.Error.WriteLine("tavrin-player: the game did not start: " + (startUp.FirstError ?? "its start-up ended early"));
                return RunFailure;
            }
        }

        return Application.ExitCode;
    }

    // A recorded or replayed run: messages between frames, a fixed frame time, loads in lockstep.
    private bool OpenSession()
    {
        if (options.Replay is { } replay)
        {
            SessionReplay replaying;
            try
            {
                using var file = File.OpenRead(replay);
                replaying = new SessionReplay(SessionFile.Read(file));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("tavrin-player: --replay '" + replay + "' cannot be read: " + e.Message);
                return false;
            }

            Console.Error.WriteLine("tavrin-player: " + replaying.Plan);
            session = replaying;
            SessionInput.Replaying = true;
        }
        else if (options.Record is { } record)
        {
            try
            {
                session = new SessionRecording(record, options.FixedDelta ?? SessionFrameSeconds, options.HostLineLimit);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("tavrin-player: --record '" + record + "' cannot be written: " + e.Message);
                return false;
            }
        }

        AssetManager.LockstepLoads = session is not null;
        return true;
    }

    private static void MarkForRepair(AssetPackage package, string error)
        => PackageInstall.MarkDamaged(Application.PersistentDataPath, package.PackageDirectory, error);

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }

    public void FocusChanged(bool hasFocus) => EngineLoop.NotifyFocus(hasFocus);

    public void PauseChanged(bool paused) => EngineLoop.NotifyPause(paused);

    internal static void BuildFirstScene()
    {
        var launch = new SceneObject("GameLaunch");
        launch.AddComponent<GameLaunch>();
    }

    private bool ConfigureApplication()
    {
        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = options.DataDir;
        }

        if (options.CacheDir is not null)
        {
            Application.TemporaryCachePath = options.CacheDir;
        }

        if (RunChecks.Problem(options, Application.PersistentDataPath, Application.TemporaryCachePath) is { } problem)
        {
            Console.Error.WriteLine("tavrin-player: " + problem);
            return false;
        }

        // Building a content folder checks its shaders, which read the includes the start-up registers.
        if (options.Package is not null || options.Watch is not null)
        {
            TavrinStartup.Start();
        }

        if (options.Package is { } package)
        {
            if (PackageSource.Resolve(package, Application.TemporaryCachePath, out var packageProblem) is not { } root)
            {
                Console.Error.WriteLine("tavrin-player: " + packageProblem);
                return false;
            }

            ResMgr.DefaultPackageRoot = root;
        }

        if (options.Watch is not null)
        {
            watching = WatchLaunch.Start(options, Application.TemporaryCachePath, out var watchRoot, out watchBetweenFrames);
            if (watchRoot is null)
            {
                return false;
            }

            ResMgr.DefaultPackageRoot = watchRoot;
        }

        if (!OpenSession())
        {
            return false;
        }

        Application.Version = RunChecks.ProductVersion();
        return true;
    }

    // Returns the number of frames run.
    private int RunLoop(GameWindow window)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        var fixedDelta = session?.FixedDelta ?? options.FixedDelta;
        var frameLimit = session?.FrameLimit ?? options.Frames;
        while (true)
        {
            var begun = clock.Elapsed.TotalSeconds;
            session?.BeginFrame(frames + 1);
            var idle = Application.IsPaused && !Application.RunInBackground;
            if (!window.PumpEvents(this, wait: idle))
            {
                break;
            }

            if (idle)
            {
                last = clock.Elapsed.TotalSeconds;
                continue;
            }

            session?.Deliver();
            var now = clock.Elapsed.TotalSeconds;
            EngineLoop.RunFrame(fixedDelta ?? (float)(now - last));
            session?.EndFrame();
            frameTimes?.Add(now - last, clock.Elapsed.TotalSeconds - begun);
            betweenFrames?.Invoke(now - last, clock.Elapsed.TotalSeconds - begun);
            last = now;
            frames++;

            if (Application.QuitRequested || (frameLimit is { } limit && frames >= limit))
            {
                break;
            }

            if (options.Headless)
            {
                WaitForNextFrame(clock, now + HeadlessFrameSeconds);
            }
        }

        return frames;
    }

    // The module's start-up chain spends a frame on each of its waits: while it runs, the next frame
    // starts as soon as it has a routine to resume or a load to finish, so the chain is not held to the
    // display rate. The frames are the same; what runs in them keeps the time that really passed.
    private static void WaitForNextFrame(Stopwatch clock, double due)
    {
        while (true)
        {
            var spare = due - clock.Elapsed.TotalSeconds;
            if (spare <= 0.001)
            {
                return;
            }

            if (!TavrinGame.StartingUp)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
                return;
            }

            if (EngineLoop.HasWorkReady)
            {
                return;
            }

            Thread.Sleep(StartUpPoll);
        }
    }
}
