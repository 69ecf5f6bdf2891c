namespace Tavrin.Engine.UI;

/// <summary>
/// What changed in the UI since the last update: rectangles to lay out and graphics to rebuild. Only
/// these are visited, so a frame in which nothing changed costs nothing here. Main thread.
/// </summary>
internal static class UiUpdates
{
    private static readonly List<UiRect> Rects = new(64);
    private static readonly List<UiRect> RectsRunning = new(64);
    private static readonly List<UiGraphic> Graphics = new(64);
    private static readonly List<UiGraphic> GraphicsRunning = new(64);

    public static void QueueRect(UiRect rect) => Rects.Add(rect);

    public static void QueueGraphic(UiGraphic graphic) => Graphics.Add(graphic);

    public static bool HasWork => Rects.Count > 0 || Graphics.Count > 0;

    /// <summary>Lays out the changed rectangles, then rebuilds the changed graphics; repeats while that changes more.</summary>
    public static void Process()
    {
        for (var round = 0; round < 8 && HasWork; round++)
        {
            while (Rects.Count > 0)
            {
                RectsRunning.AddRange(Rects);
                Rects.Clear();
                foreach (var rect in RectsRunning)
                {
                    rect.ClearQueued();
                    if (!rect.IsDestroyed)
                    {
                        rect.EnsureLayout();
                    }
                }

                RectsRunning.Clear();
            }

            GraphicsRunning.AddRange(Graphics);
            Graphics.Clear();
            foreach (var graphic in GraphicsRunning)
            {
                graphic.ClearQueued();
                if (!graphic.IsDestroyed)
                {
                    graphic.Rebuild();
                }
            }

            GraphicsRunning.Clear();
        }
    }

    public static void Reset()
    {
        Rects.Clear();
        Graphics.Clear();
    }
}
