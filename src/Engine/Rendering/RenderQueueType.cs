namespace Tavrin.Engine.Rendering;

/// <summary>Which of the two queue families a feature's objects belong to; stored as 0 or 1.</summary>
public enum RenderQueueType
{
    Opaque = 0,
    Transparent = 1,
}
