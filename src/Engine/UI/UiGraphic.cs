using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>
/// A UI element that draws: it builds its quads in canvas units when its rectangle, colour or content
/// changed, and keeps them until the next change. <see cref="Color"/> is the element's colour;
/// <see cref="Tint"/> (set by buttons) multiplies it. Main thread.
/// </summary>
[RequireComponent(typeof(UiRect))]
public abstract class UiGraphic : UiBehaviour, IUiLayoutListener
{
    [Stored]
    private Color color = Color.White;

    [Stored]
    private bool raycastTarget = true;

    private Color tint = Color.White;
    private bool queued;
    private float[] vertices = new float[4 * GeometryBuffer.FloatsPerVertex];
    private int quadCount;

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    public Color Tint
    {
        get => tint;
        set
        {
            if (tint != value)
            {
                tint = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether pointer events may hit this element.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>The texture the quads sample; white when the element has none.</summary>
    public virtual Texture MainTexture => Texture2D.WhiteTexture;

    /// <summary>The canvas that draws this element, known once the canvas has collected it.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The innermost clipping rectangle above this element, if any.</summary>
    internal UiRectMask? Clip { get; set; }

    internal int QuadCount => quadCount;

    internal ReadOnlySpan<float> Vertices => vertices.AsSpan(0, quadCount * 4 * GeometryBuffer.FloatsPerVertex);

    /// <summary>Where this element's vertices start in its canvas's buffer, and how many quads it had there.</summary>
    internal int CanvasQuadOffset { get; set; }

    internal int CanvasQuadCount { get; set; } = -1;

    /// <summary>Asks for new quads at the UI's next update.</summary>
    public void SetVerticesDirty()
    {
        if (!queued)
        {
            queued = true;
            UiUpdates.QueueGraphic(this);
        }
    }

    internal void ClearQueued() => queued = false;

    void IUiLayoutListener.OnRectChanged() => SetVerticesDirty();

    /// <summary>Whether a point in canvas units lies on this element (its rectangle and its clip).</summary>
    internal bool Hits(Vector2 canvasPoint)
    {
        if (Clip is { } clip && !clip.CanvasClipRect.Contains(canvasPoint))
        {
            return false;
        }

        var rect = UiRect;
        return rect.Rect.Contains(Vector2.Transform(canvasPoint, rect.CanvasToLocal));
    }

    internal void Rebuild()
    {
        quadCount = 0;
        if (IsActiveAndEnabled)
        {
            var rect = UiRect;
            var writer = new QuadWriter(this, rect.LocalToCanvas, Multiply(color, tint));
            Populate(ref writer, rect.Rect);
        }

        Canvas?.OnGraphicRebuilt(this);
    }

    /// <summary>Adds the element's quads, in local space, through the writer.</summary>
    protected abstract void Populate(ref QuadWriter writer, Rect rect);

    protected override void OnEnable()
    {
        base.OnEnable();
        UiRect.SetDirty();
        SetVerticesDirty();
    }

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void EnsureCapacity(int quads)
    {
        var needed = quads * 4 * GeometryBuffer.FloatsPerVertex;
        if (vertices.Length < needed)
        {
            Array.Resize(ref vertices, Math.Max(needed, vertices.Length * 2));
        }
    }

    /// <summary>Writes quads into the element's cache, transformed into canvas units.</summary>
    protected ref struct QuadWriter
    {
        private readonly UiGraphic graphic;
        private readonly Matrix3x2 matrix;

        internal QuadWriter(UiGraphic graphic, Matrix3x2 matrix, Color color)
        {
            this.graphic = graphic;
            this.matrix = matrix;
            Color = color;
        }

        /// <summary>The element's colour with its tint.</summary>
        public Color Color { get; }

        /// <summary>An axis-aligned quad in local space; uv (0,0) is the texture's lower-left corner.</summary>
        public readonly void Add(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
        {
            var g = graphic;
            g.EnsureCapacity(g.quadCount + 1);
            var o = g.quadCount * 4 * GeometryBuffer.FloatsPerVertex;
            var v = g.vertices;
            Write(v, o, new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMin.Y), color);
            Write(v, o + GeometryBuffer.FloatsPerVertex, new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
            Write(v, o + (2 * GeometryBuffer.FloatsPerVertex), new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMax.Y), color);
            Write(v, o + (3 * GeometryBuffer.FloatsPerVertex), new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
            g.quadCount++;
        }

        private readonly void Write(float[] v, int o, Vector2 local, Vector2 uv, Color c)
        {
            var p = Vector2.Transform(local, matrix);
            v[o] = p.X;
            v[o + 1] = p.Y;
            v[o + 2] = 0;
            v[o + 3] = 0;
            v[o + 4] = 0;
            v[o + 5] = 1;
            v[o + 6] = uv.X;
            v[o + 7] = uv.Y;
            v[o + 8] = c.R;
            v[o + 9] = c.G;
            v[o + 10] = c.B;
            v[o + 11] = c.A;
        }
    }
}
