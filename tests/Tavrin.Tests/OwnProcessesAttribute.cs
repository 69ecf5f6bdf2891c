namespace Tavrin.Tests;

/// <summary>
/// Marks a test class whose tests only start player processes, each with its own directories, and touch
/// no process-wide state here: their tests run side by side, each on its own. Every other class shares the
/// one serial collection, since the engine's world, the hub and the GL context are process-wide.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class OwnProcessesAttribute : Attribute
{
    /// <summary>The class's tests are among the longest (builds, scripts, long replays): they start first, so none of them starts last.</summary>
    public bool Long { get; set; }
}
