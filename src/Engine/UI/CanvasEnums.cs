namespace Tavrin.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the window after every camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn by its camera (after its transparents) over the camera's pixel rectangle; without a camera, like an overlay.</summary>
    ScreenSpaceCamera,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> drawable pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's proportions: units scale with the drawable's width, height or between them.</summary>
    ScaleWithScreenSize,
}
