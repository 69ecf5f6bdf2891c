/*
 * Renders one canvas holding rich text, a rotated texture, a button and a clipped scroll view, and
 * checks the pixels against a stored picture. The test sends a camera's output to a texture,
 * builds the tree, runs a frame, sets the scroll position and calls Compare, which renders again,
 * reads the texture back and passes the bytes to GoldenImage. Both textures are released only
 * after that read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

/// <summary>
/// A canvas drawn by a camera into a texture, compared with a stored image made on the same software
/// rasteriser (a pixel differs when a channel is off by more than 3/255; under 0.2 % may differ). On
/// failure the actual and difference images are written beside the test output; TAVRIN_UPDATE_GOLDEN=1
/// stores new ones.
/// </summary>
public sealed class UiGoldenImageTests(GLFixture gl) : RenderTest(gl)
{
    /// <summary>
    /// Sizes the render target, the read-back buffer and the stored image alike, so a change here
    /// needs a new stored image.
    /// </summary>
    private const int Width = 320;
    private const int Height = 240;

    [Fact]
    public void Canvas_with_text_image_button_and_clipped_scroll_view()
    {
        var target = new RenderTexture(Width, Height, 24) { Name = "UI target" };
        var camera = AddCamera("UI Camera");
        camera.TargetTexture = target;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);
        // The camera draws no layer of its own, which leaves the background colour and the canvas
        // assigned to it.
        camera.CullingMask = 0;

        var canvas = UiKit.Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var root = canvas.Transform;

        var title = UiKit.Text("Title", root, "Tavrin <color=#FFCC00>UI</color> <b>tag</b>", new Vector2(0, 100), new Vector2(300, 30), 20);
        title.Alignment = TextAnchor.MiddleCenter;

        var checker = new Texture2D(4, 4) { Name = "Checker", FilterMode = FilterMode.Point };
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                checker.SetPixel(x, y, ((x + y) & 1) == 0 ? new Color(0.9f, 0.3f, 0.2f) : Color.White);
            }
        }

        checker.Apply();
        var image = UiKit.Add<UiImage>("Image", root, new Vector2(-110, 30), new Vector2(64, 64));
        image.Texture = checker;
        image.UiRect.Rotation = 15;

        var button = UiKit.Add<UiImage>("Button", root, new Vector2(-110, -60), new Vector2(90, 32));
        button.Color = new Color(0.2f, 0.45f, 0.8f);
        button.SceneObject.AddComponent<UiButton>();
        var label = UiKit.Text("Label", button.Transform, "Press", Vector2.Zero, new Vector2(90, 32), 16);
        label.Alignment = TextAnchor.MiddleCenter;

        var view = UiKit.Add<UiImage>("Scroll View", root, new Vector2(60, -20), new Vector2(170, 120));
        view.Color = new Color(0, 0, 0, 0.5f);
        var scroll = view.SceneObject.AddComponent<UiScrollView>();
        var content = UiKit.Rect("Content", view.Transform, Vector2.Zero, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1));
        content.AnchorMax = new Vector2(1, 1);
        var lines = content.SceneObject.AddComponent<UiText>();
        lines.Font = UiKit.DemoFont;
        lines.FontSize = 14;
        lines.ResizeHeightToFit = true;
        lines.Text = string.Join("\n", Enumerable.Range(1, 14).Select(i => $"<color=lime>line {i}</color> wraps when it is long enough"));
        scroll.Content = content;

        // The content starts with zero height and gets its real one from its wrapped text. A frame
        // has to run first, or there would be no overflow for position 0.5 to halve.
        RunFrames(1);
        scroll.VerticalNormalizedPosition = 0.5f;
        Compare("ui-canvas", target);
        target.Dispose();
        checker.Dispose();
    }

    /// <summary>
    /// The compiler fills in source with the path of the calling file, so the Golden folder is
    /// looked up beside this source, not in the build output.
    /// </summary>
    private void Compare(string name, RenderTexture target, [CallerFilePath] string source = "")
    {
        Pipeline.RenderFrame();
        Pipeline.RenderFrame();
        var actual = new byte[Width * Height * 4];
        Device.ReadPixels(target.GetTarget(Device).Fbo, 0, 0, Width, Height, actual);
        GoldenImage.Compare(name, actual, Width, Height, Path.Combine(Path.GetDirectoryName(source)!, "Golden"));
    }
}
