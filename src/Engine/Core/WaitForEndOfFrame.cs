namespace Tavrin.Engine;

/// <summary>Yielded by a routine to resume after the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
