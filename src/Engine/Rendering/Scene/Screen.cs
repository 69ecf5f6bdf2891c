namespace Tavrin.Engine.Rendering;

/// <summary>Size of the window's drawable area in pixels; the player sets it when the window opens and resizes.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    internal static void ResetSize() => SetSize(1280, 720);

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
