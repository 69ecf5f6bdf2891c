namespace Tavrin.Engine;

/// <summary>The running app: its version, its directories and its run state.</summary>
public static class Application
{
    private static string? persistentDataPath;
    private static string? temporaryCachePath;
    private static RuntimePlatform? platformOverride;

    public static string Version { get; set; } = "1.0.0";

    /// <summary>Where the app keeps files between runs (the asset package lives here).</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tavrin");
        set => persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Where the app keeps files it can lose (the hourly log lives here).</summary>
    public static string TemporaryCachePath
    {
        get => temporaryCachePath ??= Path.Combine(Path.GetTempPath(), "Tavrin");
        set => temporaryCachePath = Path.GetFullPath(value);
    }

    public static bool RunInBackground { get; set; }

    /// <summary>The platform the app runs on, or the one a test has put in its place.</summary>
    public static RuntimePlatform Platform => platformOverride ?? RunningPlatform;

    /// <summary>The platform the process really runs on.</summary>
    public static RuntimePlatform RunningPlatform { get; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsPlaying { get; internal set; }

    /// <summary>When set, only behaviours marked to run in edit mode receive notifications.</summary>
    public static bool IsEditMode { get; set; }

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the host loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    /// <summary>Makes <see cref="Platform"/> answer as another platform would (null: the running one), so code that
    /// branches on the platform can be exercised on this machine. Nothing else about the process changes.</summary>
    public static void OverridePlatform(RuntimePlatform? platform) => platformOverride = platform;

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    internal static void ResetDirectories()
    {
        persistentDataPath = null;
        temporaryCachePath = null;
        Version = "1.0.0";
    }

    internal static void Reset()
    {
        QuitRequested = false;
        ExitCode = 0;
        RunInBackground = false;
        IsEditMode = false;
        IsPlaying = false;
        IsFocused = true;
        IsPaused = false;
        platformOverride = null;
    }
}
