namespace Tavrin.Engine;

/// <summary>
/// A part of the engine that hooks itself into shared registries (asset loaders, stored-field readers,
/// frame hooks) at start-up. The start-up composition lists each once. Main thread.
/// </summary>
public interface IEngineSubsystem
{
    /// <summary>Registers what the subsystem offers. Runs at every start and again after a reset, so it must be repeatable.</summary>
    void Register();

    /// <summary>Returns the subsystem's own statics to their start-up state; for tests and benchmarks.</summary>
    void Reset();
}
