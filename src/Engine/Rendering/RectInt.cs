namespace Tavrin.Engine.Rendering;

/// <summary>A rectangle of whole pixels, origin bottom-left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
