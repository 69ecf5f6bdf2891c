namespace Tavrin.Hosting;

/// <summary>What a call to <see cref="TavrinView.RunFrame"/> did.</summary>
public enum FrameResult
{
    /// <summary>One whole engine frame ran.</summary>
    Ran,

    /// <summary>The module is paused (and does not run in the background): no frame ran.</summary>
    Paused,

    /// <summary>The library's own window was closed: no frame ran; stop the instance.</summary>
    Closed,
}
