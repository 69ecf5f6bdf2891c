using System.Numerics;

namespace Tavrin.Engine.UI;

/// <summary>Clips everything below its object to its rectangle (the bounds of the rectangle in canvas units).</summary>
[RequireComponent(typeof(UiRect))]
public sealed class UiRectMask : UiBehaviour, IUiLayoutListener
{
    /// <summary>The enclosing mask, whose rectangle this one's is intersected with.</summary>
    internal UiRectMask? ParentMask { get; set; }

    /// <summary>The clip in canvas units, set when the canvas collects its elements.</summary>
    internal Rect CanvasClipRect { get; private set; }

    internal Canvas? Canvas { get; set; }

    internal void UpdateClip()
    {
        var rect = UiRect;
        var r = rect.Rect;
        var m = rect.LocalToCanvas;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.Max.X, r.Min.Y), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.Min.X, r.Max.Y), m);
        var clip = Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        CanvasClipRect = ParentMask is { } parent ? clip.Intersect(parent.CanvasClipRect) : clip;
    }

    void IUiLayoutListener.OnRectChanged() => Canvas?.SetStructureDirty();
}
