namespace Tavrin.Hosting;

/// <summary>How <see cref="TavrinView.Start"/> runs the module.</summary>
public sealed record TavrinViewOptions
{
    /// <summary>The host's own GL context; null makes the library open a window of its own.</summary>
    public HostGLContext? Context { get; init; }

    /// <summary>The own window's title.</summary>
    public string WindowTitle { get; init; } = "Tavrin";

    /// <summary>The own window on SDL's offscreen driver: the same rendering without a display.</summary>
    public bool Headless { get; init; }

    /// <summary>The own window waits for the display's refresh when it presents.</summary>
    public bool VSync { get; init; }

    /// <summary>
    /// The view's width: in pixels on a host context; the own window's width in window units (its pixels
    /// follow the display's density).
    /// </summary>
    public int Width { get; init; } = 1280;

    /// <summary>The view's height, as <see cref="Width"/>.</summary>
    public int Height { get; init; } = 720;

    /// <summary>View pixels per unit of the host's input coordinates (a host context's; the own window measures its own).</summary>
    public float PixelScale { get; init; } = 1f;

    /// <summary>A colour texture of the host's context, of the view's size, that frames are drawn into; 0 draws into the current window's default framebuffer.</summary>
    public uint SurfaceTexture { get; init; }

    /// <summary>The persistent data directory (the package is installed here); null keeps the default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// The folder that holds the module's package (its "DefaultPackage" folder); the module finds its package
    /// in the persistent data directory, so this becomes that directory. Its manifest is checked before
    /// anything starts. Null leaves the package to the data directory (or to a "loadScene" scene path).
    /// </summary>
    public string? PackageRoot { get; init; }

    /// <summary>The temporary cache directory (the hourly log); null keeps the default.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>The renderer configuration file (features and their settings); null or a missing file runs the standard renderer alone.</summary>
    public string? RendererConfiguration { get; init; }

    /// <summary>The app's version, as the module reports it.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>Package loads complete in the frame after they are asked for, whatever the clock (recorded runs).</summary>
    public bool LockstepLoads { get; init; }

    /// <summary>
    /// The host written in .NET that the module talks to (served in process under the host proxy's class
    /// name); null leaves the module without a host (it then feeds itself "loadScene"), unless
    /// <see cref="BeforeFirstScene"/> selects another Java side.
    /// </summary>
    public Host.HostChannel? Host { get; init; }

    /// <summary>Sees the points of each frame where a host does its own work.</summary>
    public IFrameObserver? Observer { get; init; }

    /// <summary>Tools started with the view, told after each frame and stopped with it, in this order.</summary>
    public IReadOnlyList<IViewExtension> Extensions { get; init; } = [];

    /// <summary>
    /// Runs once the device is up, just before the first scene is built (a host selects its Java side or
    /// waits for its package here). A <see cref="TavrinStartException"/> from it fails the start.
    /// </summary>
    public Action? BeforeFirstScene { get; init; }
}
