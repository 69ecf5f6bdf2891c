using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.UI;

namespace Tavrin.Tests.UI;

/// <summary>Builds small UI trees for tests, with the demo's bundled font.</summary>
internal static class UiKit
{
    private static Font? font;

    public static Font DemoFont => font ??= Font.FromBytes(
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "demo", "content", "fonts", "DejaVuSans.ttf")),
        "DejaVuSans");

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
}
