namespace Tavrin.Engine.Rendering.OpenGL;

/// <summary>What a <see cref="GLWindow"/> opens with. Every caller gets the same context attributes.</summary>
public sealed record GLWindowSettings
{
    public string Title { get; init; } = "Tavrin";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>SDL's offscreen driver (EGL on Mesa): the same rendering without a display.</summary>
    public bool Offscreen { get; init; }

    /// <summary>Wait for the display's refresh when presenting.</summary>
    public bool VSync { get; init; }

    /// <summary>Asks for a debug context, so every GL error is reported where it happens (tests).</summary>
    public bool Debug { get; init; }
}
