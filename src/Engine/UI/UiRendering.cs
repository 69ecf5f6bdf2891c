using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.UI;

/// <summary>
/// Draws canvases through the render pipeline: those of a camera in its UI pass, the overlay ones
/// over the window after every camera. Canvases draw in ascending sorting order. Main thread.
/// </summary>
internal static class UiRendering
{
    private static readonly List<Canvas> Drawing = [];
    private static readonly UiMaterials Materials = new();

    // The UI's own buffer rather than a pooled one: it keeps the capacity its draws need, so a steady frame records without growing it.
    private static readonly CommandBuffer Commands = new("UI");

    public static bool HasCanvasesFor(Camera? camera)
    {
        foreach (var canvas in Canvas.All)
        {
            if (ReferenceEquals(canvas.DrawingCamera, camera) && canvas.IsRootCanvas)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Draws the canvases of <paramref name="camera"/> (null: the overlay canvases) into the bound target.</summary>
    public static void Draw(RenderContext context, Camera? camera)
    {
        Canvas.UpdateAll();
        Drawing.Clear();
        foreach (var canvas in Canvas.All)
        {
            if (ReferenceEquals(canvas.DrawingCamera, camera) && canvas.BatchCount > 0 && canvas.IsRootCanvas)
            {
                Insert(canvas);
            }
        }

        if (Drawing.Count == 0)
        {
            return;
        }

        Font.ApplyAll();
        Materials.Prune();
        var cmd = Commands;
        cmd.Clear();
        try
        {
            foreach (var canvas in Drawing)
            {
                canvas.Draw(cmd, Materials);
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            cmd.Clear();
            Drawing.Clear();
        }
    }

    /// <summary>The overlay canvases over the window; after every camera of the frame.</summary>
    public static void DrawOverlays(RenderContext context)
    {
        if (!HasCanvasesFor(null))
        {
            return;
        }

        context.Recorder?.BeginWindowOverlay("UI", Screen.Width, Screen.Height);
        context.BindTargets(RenderTargetId.Window, RenderTargetId.None);
        Draw(context, null);
        context.Recorder?.EndPass();
    }

    private static void Insert(Canvas canvas)
    {
        var i = Drawing.Count;
        Drawing.Add(canvas);
        while (i > 0 && Drawing[i - 1].SortingOrder > canvas.SortingOrder)
        {
            Drawing[i] = Drawing[i - 1];
            i--;
        }

        Drawing[i] = canvas;
    }
}
