using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavrin.Engine;
using Tavrin.Engine.Assets;
using Tavrin.Hosting;
using Tavrin.Player.Hosts;
using Tavrin.Player.Input;

namespace Tavrin.Player;

/// <summary>Runs the module in a window of the hosting library's own, with the player's host, session and outputs, and runs the frame loop.</summary>
internal sealed class PlayerApp(PlayerOptions options)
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
    private string? packageRoot;
    private IDisposable? watching;
    private Action<double, double>? watchBetweenFrames;
    private Func<TavrinViewOptions, TavrinViewOptions>? watchView;
    private WaitHandle? changeReady;

    // The running view: a code reload replaces it with the view of the new start.
    private TavrinView? current;
    private TavrinViewOptions? startOptions;
    private PlayerRenderer? reloadOutput;
    private PlayerHost? host;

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

        var output = new PlayerRenderer(options, session);
        var viewOptions = new TavrinViewOptions
        {
            WindowTitle = "Tavrin",
            Width = options.Width,
            Height = options.Height,
            Headless = options.Headless,
            VSync = !options.Headless,
            DataDirectory = options.DataDir,
            CacheDirectory = options.CacheDir,
            RendererConfiguration = options.Renderer ?? Path.Combine(AppContext.BaseDirectory, RendererConfigurationFile.DefaultName),
            Version = RunChecks.ProductVersion(),
            LockstepLoads = session is not null,
            Observer = output,
            BeforeFirstScene = () =>
            {
                // A restart (a code reload) keeps the host; only the module's side of it starts again.
                if (host is null)
                {
                    host = StartHost();
                }
                else
                {
                    host.Restarted();
                }

                install?.Wait();
                ResMgr.DefaultPackageRoot = packageRoot;
                // A watched package is the run's own build: never marked for repair.
                if (watching is null)
                {
                    AssetManager.PackageFileDamaged += MarkForRepair;
                }
            },
        };
        if (watchView is not null)
        {
            viewOptions = watchView(viewOptions);
        }

        if (options.Inspect is { } port)
        {
            viewOptions = InspectorLaunch.With(viewOptions, port, session is not null);
        }

        TavrinView view;
        try
        {
            view = TavrinView.Start(startOptions = viewOptions);
        }
        catch (TavrinStartException ex) when (ex.Failure == StartFailure.ViewTooLarge)
        {
            Console.Error.WriteLine("tavrin-player: " + RunChecks.SizeProblem(options, ex.MaxViewSize, ex.ViewSize.Width, ex.ViewSize.Height));
            return CommandLine.UsageError;
        }
        catch (TavrinStartException ex)
        {
            var hint = ex.NoVideoDevice && !options.Headless ? "; without a display, run with --headless, for example --headless --frames 120 --screenshot shot.png" : string.Empty;
            Console.Error.WriteLine("tavrin-player: " + ex.Message + hint);
            return RunFailure;
        }

        Attach(view, output);

        // Ctrl+C and SIGTERM end the loop like closing the window, so the quit notification still runs.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        try
        {
            reloadOutput = output;
            var frames = RunLoop();
            // What the module says to the host on quit belongs to the last frame run.
            session?.EndFrames(frames);
            host!.Finish();
            // Read before the stop, which returns the module's state to its start.
            var notStarted = TavrinGame.StartUp is { Failed: true } startUp ? startUp.FirstError ?? "its start-up ended early" : null;
            current!.Stop();
            var sessionResult = session?.Finish(frames) ?? 0;
            if (output.OutputError is { } failed)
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
            if (notStarted is not null)
            {
                Console.Error.WriteLine("tavrin-player: the game did not start: " + notStarted);
                return RunFailure;
            }
        }
        finally
        {
            // A code reload may have replaced the view the run started with.
            current?.Stop();
        }

        return current!.ExitCode;
    }

    private void Attach(TavrinView view, PlayerRenderer output)
    {
        current = view;
        output.View = view;
        view.Input.Observer = SessionInputObserver.Instance;
        view.Input.Ignored = SessionInput.Replaying;
    }

    // A code reload: the module stops and starts again on the package root, in the same window, with the same host.
    private string? RestartOn(string root)
    {
        host?.Restarting();
        packageRoot = root;
        try
        {
            Attach(TavrinView.Running is { } running ? running.Restart() : TavrinView.Start(startOptions!), reloadOutput!);
            return null;
        }
        catch (TavrinStartException e)
        {
            return e.Message;
        }
    }

    private static (bool Ended, string? Error) StartUpState()
        => TavrinGame.StartUp is { Running: false } startUp ? (true, startUp.Failed ? startUp.FirstError ?? "its start-up ended early" : null) : (false, null);

    private string PlayedRoot()
        => AssetManager.TryGetPackage(TavrinAddressable.PackageName) is { } played ? Path.GetDirectoryName(played.PackageDirectory)! : packageRoot!;

    private PlayerHost StartHost()
    {
        try
        {
            return PlayerHost.Start(options.Host, options.HostLineLimit, session);
        }
        catch (InvalidOperationException ex)
        {
            throw new TavrinStartException(StartFailure.Host, ex.Message, ex);
        }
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

        return true;
    }

    private static void MarkForRepair(AssetPackage package, string error)
        => PackageInstall.MarkDamaged(Application.PersistentDataPath, package.PackageDirectory, error);

    private static void RequestQuit(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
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

            packageRoot = root;
        }

        if (options.Watch is not null)
        {
            watching = WatchLaunch.Start(options, Application.TemporaryCachePath, new CodeReloadHooks(RestartOn, StartUpState, PlayedRoot), out var watchRoot, out watchView, out watchBetweenFrames, out changeReady);
            if (watchRoot is null)
            {
                return false;
            }

            packageRoot = watchRoot;
        }

        return OpenSession();
    }

    // Returns the number of frames run.
    private int RunLoop()
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var fixedDelta = session?.FixedDelta ?? options.FixedDelta;
        var frameLimit = session?.FrameLimit ?? options.Frames;
        while (true)
        {
            var begun = clock.Elapsed.TotalSeconds;
            session?.BeginFrame(frames + 1);
            var view = current!;

            // A code reload whose start failed, and whose way back failed too, left nothing running.
            if (TavrinView.Running != view)
            {
                break;
            }

            var result = view.RunFrame(fixedDelta, waitWhilePaused: true);
            if (result == FrameResult.Closed)
            {
                break;
            }

            if (result == FrameResult.Paused)
            {
                continue;
            }

            session?.EndFrame();
            frameTimes?.Add(view.LastFrameInterval, clock.Elapsed.TotalSeconds - begun);
            watchBetweenFrames?.Invoke(view.LastFrameInterval, clock.Elapsed.TotalSeconds - begun);
            frames++;

            if (current!.QuitRequested || (frameLimit is { } limit && frames >= limit))
            {
                break;
            }

            if (options.Headless)
            {
                WaitForNextFrame(clock, begun + HeadlessFrameSeconds, changeReady);
            }
        }

        return frames;
    }

    // The module's start-up chain spends a frame on each of its waits: while it runs, the next frame
    // starts as soon as it has a routine to resume or a load to finish, so the chain is not held to the
    // display rate. The frames are the same; what runs in them keeps the time that really passed.
    // A watched change that is ready starts the next frame at once, which swaps it in and shows it.
    private static void WaitForNextFrame(Stopwatch clock, double due, WaitHandle? changeReady)
    {
        while (true)
        {
            var spare = due - clock.Elapsed.TotalSeconds;
            if (spare <= 0.001)
            {
                return;
            }

            if (!TavrinView.StartingUp)
            {
                if (changeReady is null)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(spare));
                }
                else
                {
                    changeReady.WaitOne(TimeSpan.FromSeconds(spare));
                }

                return;
            }

            if (TavrinView.HasWorkReady)
            {
                return;
            }

            Thread.Sleep(StartUpPoll);
        }
    }
}
