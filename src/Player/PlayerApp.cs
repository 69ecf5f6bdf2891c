using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Tavrin.Engine;
using Tavrin.Player.Hosts;

namespace Tavrin.Player;

/// <summary>Opens the window, builds the first scene with the launch component, and runs the frame loop.</summary>
internal sealed class PlayerApp(PlayerOptions options) : IWindowEvents
{
    // Headless frames are paced like a 60 Hz display so timed work (routines, host lines) sees real time pass.
    private const double HeadlessFrameSeconds = 1.0 / 60.0;

    public int Run()
    {
        TavrinStartup.WarmUpInBackground();
        ConfigureApplication();
        GameWindow window;
        try
        {
            window = GameWindow.Open("Tavrin", options.Width, options.Height, options.Headless);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("tavrin-player: " + ex.Message);
            return 1;
        }

        // Ctrl+C and SIGTERM end the loop like closing the window, so the quit notification still runs.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        using (window)
        {
            TavrinStartup.Start();
            using var renderer = new PlayerRenderer(window, options);
            EngineLoop.AddEndOfFrameHook(new PresentHook(window));
            PlayerHost host;
            try
            {
                host = PlayerHost.Start(options.Host);
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine("tavrin-player: " + ex.Message);
                return 1;
            }

            BuildFirstScene();
            RunLoop(window);
            host.Finish();
            EngineLoop.NotifyQuit();
        }

        return Application.ExitCode;
    }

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

    private void ConfigureApplication()
    {
        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = options.DataDir;
        }

        if (options.CacheDir is not null)
        {
            Application.TemporaryCachePath = options.CacheDir;
        }

        Directory.CreateDirectory(Application.PersistentDataPath);
        Directory.CreateDirectory(Application.TemporaryCachePath);
        PackageInstall.EnsureInstalled(Application.PersistentDataPath);
        var version = typeof(PlayerApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        Application.Version = plus < 0 ? version : version[..plus];
    }

    private void RunLoop(GameWindow window)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        while (true)
        {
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

            var now = clock.Elapsed.TotalSeconds;
            EngineLoop.RunFrame((float)(now - last));
            last = now;
            frames++;

            if (Application.QuitRequested || (options.Frames is { } limit && frames >= limit))
            {
                break;
            }

            if (options.Headless)
            {
                var spare = HeadlessFrameSeconds - (clock.Elapsed.TotalSeconds - now);
                if (spare > 0.001)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(spare));
                }
            }
        }
    }
}
