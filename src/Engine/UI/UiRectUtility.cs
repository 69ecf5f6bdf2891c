using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>Conversions between drawable pixels and UI rectangles.</summary>
public static class UiRectUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s local space (origin at its pivot) under a screen point in
    /// drawable pixels (bottom-left origin). The camera names the pixel rectangle the rectangle's canvas
    /// covers; null, or an overlay canvas, means the whole drawable. False (and the point unchanged from
    /// zero) when the rectangle is on no canvas or cannot be inverted (a scale of 0).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(UiRect rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        var canvas = RootCanvasOf(rect);
        if (canvas is null)
        {
            return false;
        }

        Canvas.UpdateAll();
        var pixels = canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera && camera is not null
            ? camera.PixelRect
            : new RectInt(0, 0, Screen.Width, Screen.Height);
        var canvasPoint = new Vector2(screenPoint.X - pixels.X, screenPoint.Y - pixels.Y) / canvas.EffectiveScale;
        var local = Vector2.Transform(canvasPoint, rect.CanvasToLocal);
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y))
        {
            return false;
        }

        localPoint = local;
        return true;
    }

    /// <summary>Whether a screen point lies inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(UiRect rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The outermost enabled canvas above (or on) <paramref name="rect"/>'s object.</summary>
    public static Canvas? RootCanvasOf(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Canvas? found = null;
        for (var t = rect.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c)
            {
                found = c;
            }
        }

        return found;
    }
}
