using System.Numerics;
using Tavrin;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.UI;

namespace Tavrin.Tests.UI;

/// <summary>Builds small UI trees for tests, with the demo's bundled font.</summary>
internal static class UiKit
{
    private static Font? font;

    public static Font DemoFont => font ??= Font.FromBytes(
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "demo", "content", "fonts", "DejaVuSans.ttf")),
        "DejaVuSans");

    /// <summary>
    /// Under the UI camera that the module's joystick looks for (UIMgr/UICamera below <paramref name="root"/>),
    /// a canvas with a button on the left half of a 128 x 96 view and the joystick on the right half.
    /// </summary>
    public static (UiButton Button, FSVjoy Joystick) ButtonAndJoystick(Transform root)
    {
        var mgr = new SceneObject("UIMgr");
        mgr.Transform.SetParent(root, false);
        var cam = new SceneObject("UICamera");
        cam.Transform.SetParent(mgr.Transform, false);
        cam.AddComponent<Camera>().CullingMask = 0;

        var canvas = Canvas();
        var button = Add<UiImage>("Button", canvas.Transform, new Vector2(32, 48), new Vector2(64, 96), new Vector2(0, 0)).SceneObject.AddComponent<UiButton>();
        var area = Rect("Joystick", canvas.Transform, new Vector2(96, 48), new Vector2(64, 96), new Vector2(0, 0));
        area.SceneObject.SetActive(false);
        area.SceneObject.AddComponent<UiImage>();
        var plane = Rect("plane", area.Transform, Vector2.Zero, new Vector2(20, 20));
        Rect("point", plane.Transform, Vector2.Zero, new Vector2(8, 8));
        var joy = area.SceneObject.AddComponent<FSVjoy>();
        area.SceneObject.SetActive(true);
        return (button, joy);
    }

    public static Canvas Canvas(string name = "Canvas")
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        return canvas;
    }

    public static UiRect Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static T Add<T>(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
        where T : Component, new() => Rect(name, parent, position, size, anchor, pivot).SceneObject.AddComponent<T>();

    public static UiText Text(string name, Transform parent, string text, Vector2 position, Vector2 size, int fontSize = 16)
    {
        var t = Add<UiText>(name, parent, position, size);
        t.Font = DemoFont;
        t.FontSize = fontSize;
        t.Text = text;
        return t;
    }

    /// <summary>
    /// The joystick as the module finds it: a 1280×720 screen, the UI camera at "UIMgr/UICamera" below
    /// <see cref="TavrinGame.Root"/>, a camera canvas, and an 800×600 joystick area with its "plane" and "point".
    /// </summary>
    public static FSVjoy Joystick(out UiRect plane, out UiRect point)
    {
        Screen.SetSize(1280, 720);
        var root = new SceneObject("GameLaunch");
        TavrinGame.Root = root.Transform;
        var mgr = new SceneObject("UIMgr");
        mgr.Transform.SetParent(root.Transform, false);
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.SetParent(mgr.Transform, false);
        var canvas = Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cameraObject.AddComponent<Camera>();
        var area = Rect("Joystick", canvas.Transform, Vector2.Zero, new Vector2(800, 600));
        area.SceneObject.SetActive(false);
        area.SceneObject.AddComponent<UiImage>();
        plane = Rect("plane", area.Transform, Vector2.Zero, new Vector2(200, 200));
        point = Rect("point", plane.Transform, Vector2.Zero, new Vector2(60, 60));
        var joy = area.SceneObject.AddComponent<FSVjoy>();
        area.SceneObject.SetActive(true);
        return joy;
    }
}
