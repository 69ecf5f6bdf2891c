namespace Tavrin.Engine.Assets;

/// <summary>
/// The package manager: named packages, a default package, and the frame's package step that
/// completes asynchronous loads. Main thread.
/// </summary>
public static class AssetManager
{
    private static readonly List<AssetPackage> Packages = [];
    private static readonly PackageStep Step = new();
    private static AssetPackage? defaultPackage;

    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// Lockstep loads: the package step waits for the worker half of every pending load, so a load
    /// completes in the first package step after its request, whatever the disk's speed. Recorded and
    /// replayed runs use it, so frame N is the same moment in every run.
    /// </summary>
    public static bool LockstepLoads { get; set; }

    /// <summary>
    /// Raised on the main thread when a load finds a file of a package damaged (missing, altered, or a
    /// link leading outside), with the package and the error. Kept across <see cref="Destroy"/>, so an
    /// installer can listen for the whole run.
    /// </summary>
    public static event Action<AssetPackage, string>? PackageFileDamaged;

    /// <summary>True when the next frame's package step would finish an initialisation or a load. Main thread.</summary>
    internal static bool HasWorkReady()
    {
        foreach (var package in Packages)
        {
            if (package.HasWorkReady())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The package that loads go to when none is named.</summary>
    public static AssetPackage DefaultPackage
        => defaultPackage ?? throw new InvalidOperationException("no default package is set");

    /// <summary>Starts the manager and hooks its per-frame processing into the frame. Repeated calls do nothing.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        EngineLoop.AddPackageHook(Step);
    }

    /// <summary>Creates the package <paramref name="name"/>; the name must be new.</summary>
    public static AssetPackage CreatePackage(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        RequireInitialized();
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
        {
            throw new ArgumentException("'" + name + "' cannot name a package folder", nameof(name));
        }

        if (TryGetPackage(name) is not null)
        {
            throw new InvalidOperationException("package '" + name + "' already exists");
        }

        var package = new AssetPackage(name);
        Packages.Add(package);
        return package;
    }

    public static AssetPackage? TryGetPackage(string name)
    {
        foreach (var package in Packages)
        {
            if (package.Name == name)
            {
                return package;
            }
        }

        return null;
    }

    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (!Packages.Contains(package))
        {
            throw new ArgumentException("package '" + package.Name + "' does not belong to the manager", nameof(package));
        }

        defaultPackage = package;
    }

    /// <summary>Shuts the manager down: every package unloads its assets and ends; the frame hook goes.</summary>
    public static void Destroy()
    {
        foreach (var package in Packages)
        {
            package.Destroy();
        }

        Packages.Clear();
        defaultPackage = null;
        EngineLoop.RemovePackageHook(Step);
        IsInitialized = false;
    }

    internal static void ResetSettings()
    {
        LockstepLoads = false;
        PackageFileDamaged = null;
    }

    internal static void ReportDamage(AssetPackage package, Exception error)
    {
        if (error is PackageException { IsFileDamage: true })
        {
            PackageFileDamaged?.Invoke(package, error.Message);
        }
    }

    private static void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("the asset manager is not initialised");
        }
    }

    private sealed class PackageStep : IFrameHook
    {
        public bool HasWorkReady => AssetManager.HasWorkReady();

        public void OnFrameStep()
        {
            // Index loop: completions may create or destroy packages.
            for (var i = 0; i < Packages.Count; i++)
            {
                Packages[i].OnFrameStep();
            }
        }
    }
}
