namespace Tavrin.Engine.Assets;

public enum PackageState
{
    /// <summary>Created; not initialised yet.</summary>
    Created = 0,
    Initializing = 1,

    /// <summary>The manifest is read; loads work.</summary>
    Ready = 2,

    /// <summary>The initialisation failed; every load fails with its error.</summary>
    Failed = 3,
    Destroyed = 4,
}
