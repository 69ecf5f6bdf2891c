namespace Tavrin.Hosting;

/// <summary>An OpenGL 3.3 core context the host made: how to find its entry points and how to make it current.</summary>
public sealed record HostGLContext(Func<string, nint> GetProcAddress, Action MakeCurrent);
