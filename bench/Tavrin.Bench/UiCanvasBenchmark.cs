/*
 * Isolates what the UI system adds to a frame by comparing it with a replay of recorded draws.
 * Setup builds the canvas and renders warm-up frames; SetupCached does the same, then records the
 * canvas into a command buffer and disables it, for the baseline only. The two text benchmarks
 * write to the single element held in changing, and flip alternates between two strings so that
 * each call is a real change.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Silk.NET.OpenGL;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Rendering.OpenGL;
using Tavrin.Engine.UI;

namespace Tavrin.Bench;

/// <summary>
/// A canvas of 500 text lines and 200 images over a 1280 x 720 window, offscreen. <see cref="UnchangedFrame"/>
/// renders a frame in which nothing changed; <see cref="CachedBuffers"/> (the baseline) renders a frame and
/// draws the same vertex buffers with the same draws, recorded once, without the UI system; the other
/// two change one line per frame (same length, then a different length).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public unsafe class UiCanvasBenchmark
{
    private const int Lines = 500;
    private const int Images = 200;
    /// <summary>
    /// Both strings have 13 characters, so only the content changes; those in Grow have 8 and 22,
    /// so the length changes too.
    /// </summary>
    private static readonly string[] Tick = ["Line 250 tick", "Line 250 tock"];
    private static readonly string[] Grow = ["Line 250", "Line 250 is longer now"];
    private OffscreenGL host = null!;
    private GL gl = null!;
    private GLDevice device = null!;
    private RenderPipeline pipeline = null!;
    private Canvas canvas = null!;
    private UiText changing = null!;
    private CommandBuffer recorded = null!;
    /// <summary>
    /// Index of the string shown last, 0 or 1. XOR with 1 gives 1, 0, 1 and so on, and since the
    /// text starts as Tick[0], the first call already changes it.
    /// </summary>
    private int flip;

    [GlobalSetup(Targets = [nameof(UnchangedFrame), nameof(UnchangedUpdateOnly), nameof(OneLineChanges), nameof(OneLineChangesLength)])]
    public void Setup()
    {
        host = new OffscreenGL(1280, 720);
        gl = host.Gl;
        device = host.Device;
        pipeline = RenderPipeline.Install(device);
        // Stops the run when no font is found, as text without one would make the figures
        // meaningless.
        var font = Font.Default ?? throw new InvalidOperationException("The benchmark needs a system font: " + string.Join(", ", SystemFonts.SearchList));

        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var text = Group("Text");
        for (var i = 0; i < Lines; i++)
        {
            var t = Element<UiText>(text, new Vector2(4 + (i / 50 * 127), 716 - (i % 50 * 14)), new Vector2(124, 14));
            t.Font = font;
            t.FontSize = 11;
            t.Text = i == 250 ? Tick[0] : "Line " + i + " steady";
            if (i == 250)
            {
                changing = t;
            }
        }

        var images = Group("Images");
        for (var i = 0; i < Images; i++)
        {
            // Eight columns by 25 rows at a pitch of 10, so the 8-pixel images leave a gap of 2.
            var image = Element<UiImage>(images, new Vector2(1200 + (i % 8 * 10), 716 - (i / 8 * 10)), new Vector2(8, 8));
            image.Color = new Color(i % 3 / 2f, i % 5 / 4f, 1f, 0.8f);
        }

        for (var i = 0; i < 5; i++)
        {
            pipeline.RenderFrame();
        }
    }

    [GlobalSetup(Target = nameof(CachedBuffers))]
    public void SetupCached()
    {
        // Called by hand because the attribute on Setup does not list CachedBuffers.
        Setup();
        recorded = new CommandBuffer("Cached UI");
        // Recorded after Setup's frames and before the canvas is disabled, while it still has its
        // contents to draw.
        canvas.Draw(recorded, new UiMaterials());
        // Keeps the pipeline from drawing the UI as well; otherwise the baseline would draw it
        // twice.
        canvas.Enabled = false;
        pipeline.RenderFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        pipeline.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public void UnchangedFrame()
    {
        pipeline.RenderFrame();
        gl.Finish();
    }

    [Benchmark(Baseline = true)]
    public void CachedBuffers()
    {
        pipeline.RenderFrame();
        // The replay runs after the pipeline's frame, so the window is bound again explicitly,
        // without a depth target.
        pipeline.Context.BindTargets(RenderTargetId.Window, RenderTargetId.None);
        pipeline.Context.ExecuteCommandBuffer(recorded);
        gl.Finish();
    }

    /// <summary>The UI's own work in a frame where nothing changed, without drawing.</summary>
    [Benchmark]
    public void UnchangedUpdateOnly() => UiSystem.UpdateCanvases();

    [Benchmark]
    public void OneLineChanges()
    {
        changing.Text = Tick[flip ^= 1];
        pipeline.RenderFrame();
        gl.Finish();
    }

    [Benchmark]
    public void OneLineChangesLength()
    {
        changing.Text = Grow[flip ^= 1];
        pipeline.RenderFrame();
        gl.Finish();
    }

    /// <summary>
    /// Anchors from 0 to 1 with a zero SizeDelta stretch the group over the whole canvas, so its
    /// children can be placed in canvas coordinates.
    /// </summary>
    private Transform Group(string name)
    {
        var group = new SceneObject(name);
        group.Transform.SetParent(canvas.Transform, false);
        var rect = group.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return group.Transform;
    }

    private static T Element<T>(Transform parent, Vector2 topLeft, Vector2 size)
        where T : UiGraphic, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        // Both anchors sit at the parent's bottom left corner and the pivot is the element's own
        // top left, so topLeft is measured upwards from the bottom and the element hangs below it.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = topLeft;
        rect.SizeDelta = size;
        return obj.AddComponent<T>();
    }
}
