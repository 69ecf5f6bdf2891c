namespace Tavrin.Hosting;

/// <summary>Why a start failed.</summary>
public enum StartFailure
{
    /// <summary>An instance is already running in this process.</summary>
    AlreadyRunning,

    /// <summary>The options contradict each other or name nothing usable.</summary>
    BadOptions,

    /// <summary>A data or cache directory cannot be used.</summary>
    Directory,

    /// <summary>The package the host named cannot be used.</summary>
    Package,

    /// <summary>No window or no OpenGL 3.3 core context.</summary>
    Device,

    /// <summary>The view is larger than the device can render.</summary>
    ViewTooLarge,

    /// <summary>The host's side could not start.</summary>
    Host,

    /// <summary>One of the host's <see cref="IViewExtension"/>s could not start.</summary>
    Extension,
}
