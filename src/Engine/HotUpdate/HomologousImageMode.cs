namespace Tavrin.Engine.HotUpdate;

/// <summary>How a metadata image relates to the ahead-of-time assembly it supplements.</summary>
public enum HomologousImageMode
{
    /// <summary>The image is the very assembly that was compiled ahead of time.</summary>
    Consistent = 0,

    /// <summary>The image may define more than the ahead-of-time assembly (a super-set).</summary>
    SuperSet = 1,
}
