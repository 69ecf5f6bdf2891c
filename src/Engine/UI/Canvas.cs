using System.Numerics;
using System.Runtime.InteropServices;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>
/// The root of a UI tree: it sizes its rectangle to the drawable (or its camera's pixel rectangle)
/// divided by its scale, collects the elements below it in draw order (depth first, children in
/// order), and keeps their quads in one buffer drawn in as few draws as textures and clip rectangles
/// allow. A frame in which nothing changed rebuilds nothing and uploads nothing; a changed element
/// rewrites only its own quads (or, when its quad count changed, the buffer is put together again
/// from the elements' cached quads). Canvases below another canvas are drawn by the outer one.
/// Main thread.
/// </summary>
[RequireComponent(typeof(UiRect))]
public sealed class Canvas : UiBehaviour
{
    private static readonly List<Canvas> EnabledCanvases = [];
    private static int[] quadIndices = [];

    [Stored]
    private CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    [Stored]
    private Camera? worldCamera;

    [Stored]
    private int sortingOrder;

    [Stored]
    private CanvasScaleMode scaleMode = CanvasScaleMode.ConstantPixelSize;

    [Stored]
    private float scaleFactor = 1f;

    [Stored]
    private Vector2 referenceResolution = new(1280, 720);

    [Stored]
    private float matchWidthOrHeight = 0.5f;

    private readonly List<UiGraphic> graphics = new(32);
    private readonly List<UiRectMask> masks = [];
    private readonly List<Batch> batches = [];
    private readonly GeometryBuffer geometry = new() { Name = "Canvas" };
    private float[] vertexData = [];
    private int seenHierarchy = -1;
    private bool structureDirty = true;
    private bool bufferDirty = true;
    private bool bufferChanged;
    private Vector2 lastSize;
    private float lastScale;

    public CanvasRenderMode RenderMode { get => renderMode; set => SetLayoutField(ref renderMode, value); }

    /// <summary>The camera that draws a screen-space camera canvas and converts its pointer positions.</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            structureDirty = true;
        }
    }

    /// <summary>Canvases draw in ascending order and are hit in descending order.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    public CanvasScaleMode ScaleMode { get => scaleMode; set => SetLayoutField(ref scaleMode, value); }

    /// <summary>Drawable pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => scaleFactor; set => SetLayoutField(ref scaleFactor, value); }

    public Vector2 ReferenceResolution { get => referenceResolution; set => SetLayoutField(ref referenceResolution, value); }

    /// <summary>0 scales with the width, 1 with the height, between them logarithmically.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => SetLayoutField(ref matchWidthOrHeight, value); }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The camera this canvas is drawn by, or null when it is drawn over the window.</summary>
    public Camera? DrawingCamera => renderMode == CanvasRenderMode.ScreenSpaceCamera && worldCamera is { IsAlive: true } c ? c : null;

    /// <summary>The drawable pixels the canvas covers (bottom-left origin).</summary>
    public RectInt PixelRect => DrawingCamera is { } camera ? camera.PixelRect : new RectInt(0, 0, Screen.Width, Screen.Height);

    /// <summary>Drawable pixels per canvas unit, as the scale mode gives it now.</summary>
    public float EffectiveScale
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return scaleFactor > 0 ? scaleFactor : 1f;
            }

            var pixels = PixelRect;
            var reference = Vector2.Max(referenceResolution, new Vector2(1, 1));
            var w = MathF.Log2(pixels.Width / reference.X);
            var h = MathF.Log2(pixels.Height / reference.Y);
            return MathF.Pow(2, w + ((h - w) * Math.Clamp(matchWidthOrHeight, 0f, 1f)));
        }
    }

    /// <summary>The canvas's size in its own units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var pixels = PixelRect;
            return new Vector2(pixels.Width, pixels.Height) / EffectiveScale;
        }
    }

    /// <summary>The elements in draw order, as last collected.</summary>
    public IReadOnlyList<UiGraphic> Graphics => graphics;

    internal static List<Canvas> All => EnabledCanvases;

    internal int BatchCount => batches.Count;

    /// <summary>Brings every canvas up to date: sizes, layout, changed quads, draw order and buffers.</summary>
    internal static void UpdateAll()
    {
        for (var i = 0; i < EnabledCanvases.Count; i++)
        {
            EnabledCanvases[i].CheckSize();
        }

        for (var i = 0; i < EnabledCanvases.Count; i++)
        {
            EnabledCanvases[i].RefreshStructure();
        }

        UiUpdates.Process();
        for (var i = 0; i < EnabledCanvases.Count; i++)
        {
            EnabledCanvases[i].RefreshBuffer();
        }
    }

    internal void SetStructureDirty() => structureDirty = true;

    /// <summary>An element's texture changed: the draws are put together again at this update's end.</summary>
    internal void SetBufferDirty() => bufferDirty = true;

    internal void OnGraphicRebuilt(UiGraphic graphic)
    {
        if (bufferDirty || graphic.CanvasQuadCount != graphic.QuadCount || !ReferenceEquals(graphic.Canvas, this))
        {
            bufferDirty = true;
            return;
        }

        // Same number of quads: overwrite them in place.
        var floats = graphic.Vertices;
        floats.CopyTo(vertexData.AsSpan(graphic.CanvasQuadOffset * 4 * GeometryBuffer.FloatsPerVertex));
        bufferChanged = true;
    }

    /// <summary>Queues the draws of this canvas into <paramref name="cmd"/>.</summary>
    internal void Draw(CommandBuffer cmd, UiMaterials materials)
    {
        if (batches.Count == 0)
        {
            return;
        }

        var size = CanvasSize;
        var scale = EffectiveScale;
        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Camera.OrthographicMatrix(0, size.X, 0, size.Y, -100f, 100f));
        UiRectMask? clip = null;
        var clipping = false;
        var span = CollectionsMarshal.AsSpan(batches);
        for (var i = 0; i < span.Length; i++)
        {
            ref var b = ref span[i];
            if (!ReferenceEquals(b.Clip, clip) || (b.Clip is null && clipping))
            {
                clip = b.Clip;
                if (clip is null)
                {
                    cmd.DisableScissorRect();
                    clipping = false;
                }
                else
                {
                    var r = clip.CanvasClipRect;
                    var x0 = (int)MathF.Floor(r.X * scale);
                    var y0 = (int)MathF.Floor(r.Y * scale);
                    var x1 = (int)MathF.Ceiling((r.X + r.Width) * scale);
                    var y1 = (int)MathF.Ceiling((r.Y + r.Height) * scale);
                    cmd.EnableScissorRect(new RectInt(x0, y0, x1 - x0, y1 - y0));
                    clipping = true;
                }
            }

            cmd.DrawGeometry(geometry, b.FirstIndex, b.IndexCount, Matrix4x4.Identity, materials.For(b.Texture));
        }

        if (clipping)
        {
            cmd.DisableScissorRect();
        }
    }

    protected override void Awake() => UiSystem.Register();

    protected override void OnEnable()
    {
        base.OnEnable();
        EnabledCanvases.Add(this);
        structureDirty = true;
        UiRect.SetDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EnabledCanvases.Remove(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EnabledCanvases.Remove(this);
        geometry.Dispose();
    }

    private void CheckSize()
    {
        var size = CanvasSize;
        var scale = EffectiveScale;
        if (size == lastSize && scale == lastScale)
        {
            return;
        }

        var rescaled = scale != lastScale;
        lastSize = size;
        lastScale = scale;
        UiRect.SetDirty();
        if (rescaled)
        {
            // Text is rasterised at its size in pixels.
            foreach (var g in graphics)
            {
                g.SetVerticesDirty();
            }
        }
    }

    private void RefreshStructure()
    {
        if (seenHierarchy != Transform.HierarchyVersion)
        {
            seenHierarchy = Transform.HierarchyVersion;
            structureDirty = true;
        }

        if (!structureDirty)
        {
            return;
        }

        structureDirty = false;
        bufferDirty = true;
        if (IsRootCanvas)
        {
            Collect();
        }
        else
        {
            graphics.Clear();
            masks.Clear();
        }
    }

    private void RefreshBuffer()
    {
        if (bufferDirty)
        {
            bufferDirty = false;
            bufferChanged = false;
            BuildBuffer();
        }
        else if (bufferChanged)
        {
            bufferChanged = false;
            geometry.MarkChanged();
        }
    }

    private void Collect()
    {
        var previous = graphics.Count;
        for (var i = 0; i < previous; i++)
        {
            if (ReferenceEquals(graphics[i].Canvas, this))
            {
                graphics[i].Canvas = null;
            }
        }

        graphics.Clear();
        foreach (var m in masks)
        {
            m.Canvas = null;
        }

        masks.Clear();
        CollectFrom(Transform, null);
    }

    private void CollectFrom(Transform node, UiRectMask? clip)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiRectMask { IsActiveAndEnabled: true } mask)
            {
                mask.ParentMask = clip;
                mask.Canvas = this;
                mask.UpdateClip();
                masks.Add(mask);
                clip = mask;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { IsActiveAndEnabled: true } graphic)
            {
                if (!ReferenceEquals(graphic.Canvas, this))
                {
                    graphic.Canvas = this;
                    graphic.SetVerticesDirty();
                }

                graphic.Clip = clip;
                graphics.Add(graphic);
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            CollectFrom(node.GetChild(i), clip);
        }
    }

    private void BuildBuffer()
    {
        var quads = 0;
        foreach (var g in graphics)
        {
            quads += g.QuadCount;
        }

        var floats = quads * 4 * GeometryBuffer.FloatsPerVertex;
        if (vertexData.Length < floats)
        {
            vertexData = new float[Math.Max(floats, vertexData.Length * 2)];
        }

        EnsureIndices(quads);
        batches.Clear();
        var offset = 0;
        foreach (var g in graphics)
        {
            g.Vertices.CopyTo(vertexData.AsSpan(offset * 4 * GeometryBuffer.FloatsPerVertex));
            g.CanvasQuadOffset = offset;
            g.CanvasQuadCount = g.QuadCount;
            if (g.QuadCount > 0)
            {
                var texture = g.MainTexture;
                if (batches.Count > 0 && ReferenceEquals(batches[^1].Texture, texture) && ReferenceEquals(batches[^1].Clip, g.Clip))
                {
                    var last = batches[^1];
                    batches[^1] = last with { IndexCount = last.IndexCount + (g.QuadCount * 6) };
                }
                else
                {
                    batches.Add(new Batch(texture, g.Clip, offset * 6, g.QuadCount * 6));
                }
            }

            offset += g.QuadCount;
        }

        geometry.SetData(vertexData, floats, quadIndices, quads * 6);
    }

    private static void EnsureIndices(int quads)
    {
        if (quadIndices.Length >= quads * 6)
        {
            return;
        }

        var count = Math.Max(quads, Math.Max(256, quadIndices.Length / 3));
        var indices = new int[count * 6];
        for (var q = 0; q < count; q++)
        {
            var v = q * 4;
            var o = q * 6;
            indices[o] = v;
            indices[o + 1] = v + 1;
            indices[o + 2] = v + 2;
            indices[o + 3] = v;
            indices[o + 4] = v + 2;
            indices[o + 5] = v + 3;
        }

        quadIndices = indices;
    }

    private void SetLayoutField<T>(ref T field, T value)
    {
        field = value;
        lastScale = -1;
    }

    private readonly record struct Batch(Texture Texture, UiRectMask? Clip, int FirstIndex, int IndexCount);
}
