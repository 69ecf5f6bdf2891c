namespace Tavrin.Engine.Assets;

/// <summary>
/// An asset that takes a new build of itself in place, so everything holding it sees the new version
/// without re-fetching it. Main thread, between frames.
/// </summary>
internal interface IReloadable
{
    /// <summary>Takes over what <paramref name="fresh"/> (of the same type, just loaded and never used) holds.</summary>
    void ReloadFrom(EngineObject fresh);
}
