/*
 * Checks where UI rectangles end up on the canvas and on screen, for scaled, constant-size and
 * camera canvases, and that required components are not doubled. The layout tests set a screen
 * size, build rectangles with UiKit and mostly call UiSystem.UpdateCanvases before reading
 * LocalToCanvas, which maps pivot-relative points to canvas units measured from the bottom left.
 * AssertCorners and AssertNear compare the results within a small tolerance.
 */
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

[Collection(GLCollection.Name)]
public sealed class UiLayoutTests : EngineTest
{
    /// <summary>
    /// Both sizes are 16:9 like the 1280 x 720 reference, so the scale is the same by width or by
    /// height: 1 and 3.
    /// </summary>
    public static TheoryData<int, int> Resolutions => new() { { 1280, 720 }, { 3840, 2160 } };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Anchors_and_pivots_give_the_same_layout_in_canvas_units_at_any_resolution(int width, int height)
    {
        Screen.SetSize(width, height);
        var canvas = UiKit.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var root = canvas.Transform;

        // Top-right corner, pivot at its own top-right: 20 units in from both edges.
        var corner = UiKit.Rect("Corner", root, new Vector2(-20, -20), new Vector2(100, 50), new Vector2(1, 1), new Vector2(1, 1));

        // Stretched over the bottom half with a 10-unit margin.
        var band = UiKit.Rect("Band", root, Vector2.Zero, new Vector2(-20, -20), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        band.AnchorMax = new Vector2(1, 0.5f);

        // A child of the band at its left-middle, pivot left, scaled twice and turned a quarter.
        var child = UiKit.Rect("Child", band.Transform, new Vector2(5, 0), new Vector2(40, 10), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        child.LocalScale = new Vector3(2, 2, 1);
        child.Rotation = 90;

        UiSystem.UpdateCanvases();
        Assert.Equal(width / 1280f, canvas.EffectiveScale, 4);
        // The anchor point is (1280, 720); 20 units in gives the maximum (1260, 700), and taking
        // off the size of 100 x 50 gives the minimum (1160, 650).
        AssertCorners(corner, new Vector2(1160, 650), new Vector2(1260, 700));
        // The anchors span 1280 x 360, and the size of -20 takes 10 from each side: 10 to 1270 and
        // 10 to 350.
        AssertCorners(band, new Vector2(10, 10), new Vector2(1270, 350));

        // The child's local (0,0)..(40,10) box, pivot at (0, 5), turned 90° and doubled: it runs up from (15, 180).
        var pivotAt = Vector2.Transform(Vector2.Zero, child.LocalToCanvas);
        AssertNear(new Vector2(15, 180), pivotAt);
        // The point (40, 0) doubles to (80, 0) and turns to (0, 80), so it lands 80 above the
        // pivot; (0, 5) becomes (-10, 0) in the same way.
        AssertNear(new Vector2(15, 260), Vector2.Transform(new Vector2(40, 0), child.LocalToCanvas));
        AssertNear(new Vector2(5, 180), Vector2.Transform(new Vector2(0, 5), child.LocalToCanvas));

        // In pixels everything scales with the drawable.
        Assert.True(UiRectUtility.ScreenPointToLocalPointInRectangle(corner, new Vector2(1210, 675) * (width / 1280f), null, out var local));
        // The screen point is (1210, 675) in canvas units, which is (-50, -25) from the corner's
        // pivot at (1260, 700).
        AssertNear(new Vector2(-50, -25), local);
    }

    [Fact]
    public void A_constant_pixel_size_canvas_keeps_corner_elements_at_their_pixel_distance()
    {
        var canvas = UiKit.Canvas();
        canvas.ScaleFactor = 2;
        var corner = UiKit.Rect("Corner", canvas.Transform, new Vector2(-10, 10), new Vector2(30, 20), new Vector2(1, 0), new Vector2(1, 0));
        foreach (var (w, h) in new[] { (640, 480), (1920, 1080) })
        {
            Screen.SetSize(w, h);
            UiSystem.UpdateCanvases();
            // The canvas is w / 2 units wide, so the top right corner is (w / 2 - 10, 30) in units
            // and (w - 20, 60) in pixels after the scale of 2.
            var max = Vector2.Transform(corner.Rect.Max, corner.LocalToCanvas) * canvas.EffectiveScale;
            AssertNear(new Vector2(w - 20, 60), max);
        }
    }

    [Fact]
    public void Screen_points_convert_through_the_camera_of_a_camera_canvas_and_fail_on_a_flat_rectangle()
    {
        Screen.SetSize(800, 600);
        var camera = new SceneObject("UI Camera").AddComponent<Camera>();
        camera.Rect = new Vector4(0.5f, 0, 0.5f, 1);
        var canvas = UiKit.Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var centre = UiKit.Rect("Centre", canvas.Transform, Vector2.Zero, new Vector2(100, 100));

        // The camera covers the right half: its centre is at x = 600.
        Assert.True(UiRectUtility.ScreenPointToLocalPointInRectangle(centre, new Vector2(610, 320), camera, out var local));
        AssertNear(new Vector2(10, 20), local);
        Assert.True(UiRectUtility.RectangleContainsScreenPoint(centre, new Vector2(640, 340), camera));
        Assert.False(UiRectUtility.RectangleContainsScreenPoint(centre, new Vector2(400, 300), camera));

        // A zero scale flattens the rectangle to a line, so its transform has no inverse; the call
        // must return false and leave zero in local.
        centre.LocalScale = new Vector3(0, 1, 1);
        Assert.False(UiRectUtility.ScreenPointToLocalPointInRectangle(centre, new Vector2(610, 320), camera, out local));
        Assert.Equal(Vector2.Zero, local);

        // A rectangle with no canvas above it has nothing to convert through, so this must fail
        // too.
        var loose = new SceneObject("Loose").AddComponent<UiRect>();
        Assert.False(UiRectUtility.ScreenPointToLocalPointInRectangle(loose, Vector2.Zero, null, out _));
    }

    [Fact]
    public void A_component_brings_the_components_it_requires_once()
    {
        var obj = new SceneObject("Joystick");
        obj.AddComponent<Tavrin.FSVjoy>();
        var rects = new List<UiRect>();
        obj.GetComponents(rects);
        Assert.Single(rects);
        Assert.NotNull(obj.GetComponent<UiEventTrigger>());
        obj.AddComponent<UiImage>();
        rects.Clear();
        obj.GetComponents(rects);
        Assert.Single(rects);
    }

    [Fact]
    public void Changing_one_rectangle_lays_out_only_it_and_what_hangs_below_it()
    {
        Screen.SetSize(400, 300);
        var canvas = UiKit.Canvas();
        var a = UiKit.Add<UiImage>("A", canvas.Transform, new Vector2(-100, 0), new Vector2(50, 50));
        var b = UiKit.Add<UiImage>("B", canvas.Transform, new Vector2(100, 0), new Vector2(50, 50));
        var bChild = UiKit.Add<UiImage>("B child", b.Transform, Vector2.Zero, new Vector2(10, 10));
        UiSystem.UpdateCanvases();
        var aMatrix = a.UiRect.LocalToCanvas;
        var before = bChild.UiRect.LocalToCanvas;

        b.UiRect.AnchoredPosition = new Vector2(120, 0);
        Assert.True(UiUpdatesPending());
        UiSystem.UpdateCanvases();
        Assert.False(UiUpdatesPending());
        Assert.Equal(aMatrix, a.UiRect.LocalToCanvas);
        // B moved from 100 to 120, so its child moves 20 to the right without being changed
        // itself.
        AssertNear(Vector2.Transform(Vector2.Zero, before) + new Vector2(20, 0), Vector2.Transform(Vector2.Zero, bChild.UiRect.LocalToCanvas));
    }

    /// <summary>
    /// Looks the property up by name through reflection, so renaming UiUpdates or HasWork still
    /// compiles but breaks here at run time. HasWork has to stay public and static for this lookup.
    /// </summary>
    private static bool UiUpdatesPending() => typeof(UiSystem).Assembly.GetType("Tavrin.Engine.UI.UiUpdates")!
        .GetProperty("HasWork")!.GetValue(null) is true;

    private static void AssertCorners(UiRect rect, Vector2 min, Vector2 max)
    {
        var m = rect.LocalToCanvas;
        AssertNear(min, Vector2.Transform(rect.Rect.Min, m));
        AssertNear(max, Vector2.Transform(rect.Rect.Max, m));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
